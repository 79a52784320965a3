#include "gvsdk.h"

#define GVSDK_VERSION_TEXT "gvsdk 1.0.0"

static int g_started;
static int g_app_type;
static int g_frames;

static int valid_app_type(int appType)
{
    return appType == GVSDK_APP_ENGINE || appType == GVSDK_APP_ENGINE_EDITOR ||
           appType == GVSDK_APP_GAME || appType == GVSDK_APP_GAME_EDITOR;
}

int gvsdk_init(int appType)
{
    if (!valid_app_type(appType))
        return -1;
    g_app_type = appType;
    g_frames = 0;
    g_started = 1;
    return 0;
}

int gvsdk_update(void)
{
    if (!g_started)
        return 0;
    if (g_frames < 0x7fffffff)
        g_frames++;
    return g_frames;
}

void gvsdk_quit(void)
{
    g_started = 0;
    g_frames = 0;
    g_app_type = 0;
}

const char *gvsdk_version(void)
{
    return GVSDK_VERSION_TEXT;
}
