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
        DataFolderLock? folderLock = null;
        try
        {
            if (options.LogFile != null)
            {
                try { Log.AddSink(new FileLogSink(options.LogFile)); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Console.Error.WriteLine($"Game: --log {options.LogFile}: the file cannot be written ({ex.Message})");
                    return Program.ExitUsage;
                }
            }
            EngineRuntime.Start();
            StartupTrace.Mark("engine up");
            // The launcher's start owns the data folder: one copy of the game at a time.
            if (options.Scene == null && LockDataFolder(options, out folderLock) is { } refused) return refused;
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
            folderLock?.Dispose();
        }
    }

    /// <summary>Takes the data folder's lock; on failure says why in one line and gives the exit code.</summary>
    private static int? LockDataFolder(HostOptions options, out DataFolderLock? folderLock)
    {
        folderLock = null;
        string folder;
        try
        {
            folder = options.DataDir != null ? Path.GetFullPath(options.DataDir) : Application.PersistentDataPath;
            folderLock = DataFolderLock.TryAcquire(folder, out var holder);
            if (folderLock != null) return null;
            Console.Error.WriteLine($"Game: the data folder {folder} is in use by {holder}; one copy of the game runs on a data folder at a time (another folder: --data-dir PATH)");
            return Program.ExitDataFolderInUse;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var which = options.DataDir != null ? "--data-dir " + options.DataDir : "the data folder";
            Console.Error.WriteLine($"Game: {which}: the folder cannot be used ({ex.Message})");
            return Program.ExitUsage;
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
