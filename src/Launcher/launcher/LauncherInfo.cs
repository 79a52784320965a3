/*
 * Static class without members: it holds no state and runs nothing.
 */
namespace Launcher;

public static class LauncherInfo
{
}
