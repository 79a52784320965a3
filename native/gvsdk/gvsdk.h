/* Galvor native SDK library: four C entry points. */
#ifndef GVSDK_H
#define GVSDK_H

#ifdef __cplusplus
extern "C" {
#endif

#if defined(_WIN32)
#define GVSDK_API __declspec(dllexport)
#else
#define GVSDK_API __attribute__((visibility("default")))
#endif

/* Application kinds accepted by gvsdk_init. */
#define GVSDK_APP_ENGINE 16
#define GVSDK_APP_ENGINE_EDITOR 48
#define GVSDK_APP_GAME 272
#define GVSDK_APP_GAME_EDITOR 304

/* Starts (or restarts) the library for an application kind.
   Returns 0 on success, -1 for an unknown kind (the library stays as it was). */
GVSDK_API int gvsdk_init(int appType);

/* One pump per frame. Returns the number of pumps since the last successful gvsdk_init,
   or 0 while the library is not started. */
GVSDK_API int gvsdk_update(void);

/* Stops the library; gvsdk_update returns 0 until the next gvsdk_init. */
GVSDK_API void gvsdk_quit(void);

/* The library's version text; static, never freed by the caller. */
GVSDK_API const char *gvsdk_version(void);

#ifdef __cplusplus
}
#endif

#endif
