namespace Engine.Desktop;

/// <summary>The window backend; filled in by the desktop layer.</summary>
public static class DesktopInfo
{
    public const int LogicalWidth = 360;
    public const int LogicalHeight = 640;
}
