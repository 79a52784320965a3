using Engine;

namespace Game;

/// <summary>Starts the engine, registers the built-in scenes and runs the loop.</summary>
public static class Host
{
    public static int Run(HostOptions options)
    {
        StartupTrace.Mark("host main");
        // Only the launcher's start uses what the warm-up prepares; a built-in test scene does not.
        if (options.Scene == null) StartupWarmUp.Begin();
        Log.AddSink(new ConsoleLogSink(options.Quiet));
        if (options.LogFile != null) Log.AddSink(new FileLogSink(options.LogFile));
        try
        {
            EngineRuntime.Start();
            StartupTrace.Mark("engine up");
            if (options.Scene == null) StartupWarmUp.Continue();
            using var signals = QuitSignals.Register();
            TestScenes.Register();
            if (Desktop.DesktopHost.TryAttach(options) is { } exit) return exit;
            StartupTrace.Mark(options.Headless ? "headless (no window)" : "window up");
            if (StartupTrace.Enabled) TraceFrames();
            // The launcher: the normal start, unless a built-in test scene was asked for.
            using var launch = options.Scene == null ? Launch.LaunchWiring.Attach(Launch.LaunchHostOptions.From(options)) : null;
            StartupTrace.Mark("launcher wired");
            var first = options.Scene ?? Launch.LaunchWiring.FirstScene;
            if (!SceneManager.CanLoad(first))
            {
                Console.Error.WriteLine($"Game: no built-in scene named '{first}'");
                return Program.ExitUsage;
            }
            SceneManager.LoadScene(first);
            return EngineRuntime.Run(options.Frames);
        }
        finally
        {
            Log.ClearSinks();
        }
    }

    /// <summary>Marks the first frame and every scene load in the start-up trace.</summary>
    private static void TraceFrames()
    {
        var first = true;
        EngineRuntime.FrameEnded += () =>
        {
            if (!first) return;
            first = false;
            StartupTrace.Mark("first frame");
        };
        SceneManager.SceneLoaded += (scene, _) => StartupTrace.Mark($"scene \"{scene.Name}\" loaded (frame {Time.FrameCount})");
    }
}
