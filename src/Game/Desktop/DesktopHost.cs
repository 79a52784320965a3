using Engine;
using Engine.Desktop;
using Engine.UI;

namespace Game.Desktop;

/// <summary>Puts the host in a window, unless it runs headless.</summary>
public static class DesktopHost
{
    /// <summary>Exit code when a window was wanted and there is no display.</summary>
    public const int ExitNoDisplay = 3;

    /// <summary>
    /// Registers the desktop scenes and, unless <c>--headless</c>, checks for a display and opens
    /// the window (after <see cref="EngineRuntime.Start"/>). Gives the exit code when the host
    /// must stop, null to go on.
    /// </summary>
    public static int? TryAttach(HostOptions options)
    {
        DesktopTestScene.Register();
        LocalizationTestScene.Register();
        InputScript? script = null;
        if (options.InputScript != null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.InputScript));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"Game: --input-script: {ex.Message}");
                return Program.ExitUsage;
            }
        }
        if (options.Headless)
        {
            if (options.ScreenshotPath != null)
            {
                Console.Error.WriteLine("Game: --screenshot needs the window; leave out --headless");
                return Program.ExitUsage;
            }
            if (script is { TakesScreenshots: true })
            {
                Console.Error.WriteLine("Game: --input-script: 'shot' needs the window; leave out --headless");
                return Program.ExitUsage;
            }
            if (script != null)
            {
                // Registered before the UI's own frame step, so the events land in the same frame.
                EngineRuntime.FrameStarted += () => script.Apply(Time.FrameCount);
                UISystem.EnsureHooked();
            }
            return null;
        }
        if (!DisplayCheck.TryFind(out var problem))
        {
            Console.Error.WriteLine("Game: " + problem);
            return ExitNoDisplay;
        }
        try
        {
            var window = new DesktopWindowOptions
            {
                Title = "Galvor",
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrame = options.ScreenshotPath != null ? options.Frames : 0,
                InputScript = script,
            };
            if (options.Window is { } size) (window.Width, window.Height) = size;
            DesktopWindow.Open(window);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine("Game: the window could not be opened: " + ex.Message);
            return ExitNoDisplay;
        }
        return null;
    }
}
