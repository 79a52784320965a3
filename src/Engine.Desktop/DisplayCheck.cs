using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Looks for a display before a window is opened: without one, Raylib's window code ends the
/// whole process. On X11 the display is opened once to be sure it answers, and that connection
/// stays open: an X server with no client left resets itself (Xvfb does by default), and a window
/// that connects during the reset is refused, so closing the probe just before the window opens
/// would make the open fail now and then.
/// </summary>
public static partial class DisplayCheck
{
    private static readonly object Gate = new();
    private static IntPtr _held;
    private static string? _heldName;

    /// <summary>True when a window can be opened; otherwise <paramref name="problem"/> says why.</summary>
    public static bool TryFind(out string problem)
    {
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            problem = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under a desktop session or xvfb-run, or pass --headless)";
            return false;
        }
        if (string.IsNullOrEmpty(x11))
        {
            // The window library talks X11 (through XWayland on a Wayland desktop).
            problem = "no X11 display: WAYLAND_DISPLAY is set but DISPLAY is not (enable XWayland, or pass --headless)";
            return false;
        }
        try
        {
            lock (Gate)
            {
                if (_held == IntPtr.Zero || _heldName != x11)
                {
                    var d = XOpenDisplay(x11);
                    if (d == IntPtr.Zero)
                    {
                        problem = $"cannot open the display '{x11}' (is the X server running and may we connect?); pass --headless to run without a window";
                        return false;
                    }
                    if (_held != IntPtr.Zero) XCloseDisplay(_held);
                    (_held, _heldName) = (d, x11);
                }
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = "cannot load libX11 (install the Debian package libx11-6), or pass --headless";
            return false;
        }
        problem = "";
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
