using Device;
using Engine;
using Game.Launch;

namespace EndToEnd.Tests;

/// <summary>A log sink that also notes the engine time of each line.</summary>
public sealed class TimedLog : ILogSink
{
    private readonly List<(double Time, LogLevel Level, string Message)> _lines = new();

    public void Write(LogLevel level, string message, string stackTrace)
    {
        lock (_lines) _lines.Add((Engine.Time.TimeSinceStart, level, message));
    }

    public IReadOnlyList<(double Time, LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Has(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public int IndexOf(string exact) => Lines.ToList().FindIndex(l => l.Message == exact);

    public double TimeOf(string exact) => Lines.First(l => l.Message == exact).Time;
}

/// <summary>
/// The game host started in this process, headless, on a fake clock: the installed data of the
/// build, a per-user folder of its own, the embedded sandbox on free ports, the desktop Android side.
/// Game code stays loaded for the test process, so a run here cannot tell which game code runs:
/// tests of that use <see cref="GameProcess"/>.
/// </summary>
public sealed class GameRun : IDisposable
{
    public static readonly string GameOutput = FindGameOutput();

    private readonly bool _ownsUserFolder;

    public GameRun(string? userFolder = null, bool sandbox = true, DeviceOptions? device = null, Action<GameRun>? beforeStart = null, bool acceptNotice = true, bool termsAgreed = true)
    {
        _ownsUserFolder = userFolder == null;
        UserFolder = userFolder ?? NewUserFolder(termsAgreed);
        Engine.Log.AddSink(Log);
        Clock = EngineRuntime.StartHeadless();
        // A new process: the SDK's process-wide state (patch address, listener, setup) starts empty.
        typeof(GVCore.CommonAPI).Assembly.GetType("GVCore.PlatformState", throwOnError: true)!
            .GetMethod("Reset", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(null, null);
        Application.Reset();
        Prefs.Reset();
        Resources.Reset();
        SystemInfo.Reset();
        Screen.Reset();
        StartController.VersionInfo = new VersionInfo();
        StartController.BuildInBundleDic.Clear();
        Application.Configure(dataPath: Path.Combine(GameOutput, "Data"), persistentDataPath: UserFolder);
        GVCommon.GVPlayerPrefs.Reload();   // the encrypted store as this user folder holds it
        Wiring = LaunchWiring.Attach(new LaunchOptions
        {
            Sandbox = sandbox,
            SandboxContent = Path.Combine(GameOutput, "SandboxContent"),
            Device = device,
        });
        if (!sandbox)
        {
            // Nothing answers: a closed loopback port for every address the start may try.
            Application.SetSetting(Launcher.LauncherSettings.ProbeUrlKey, "http://127.0.0.1:9/probe");
            Application.SetSetting(Launcher.LauncherSettings.PublisherPageKey, "http://127.0.0.1:9");
        }
        if (acceptNotice) Prefs.SetInt(StartController.PrivatePolicykey, 1);
        beforeStart?.Invoke(this);
        SceneManager.LoadScene(LaunchWiring.FirstScene);
    }

    public TimedLog Log { get; } = new();
    public FakeClock Clock { get; }
    public LaunchWiring Wiring { get; }
    public string UserFolder { get; }

    public Sandbox.SandboxServers Sandbox => Wiring.Sandbox ?? throw new InvalidOperationException("no sandbox in this run");

    public string CacheFile => Path.Combine(UserFolder, Application.Identifier, Application.Version, "assembly.vornel");

    public string PublishedBundle => Path.Combine(GameOutput, "SandboxContent", "patch", "2", "assembly.vornel");

    public string PackagedBundle => Path.Combine(GameOutput, "Data", "StreamingAssets", "AssetBundles", "assembly.vornel");

    public StartController? Controller => GameObject.Find(LaunchScenes.ControllerObject)?.GetComponent<StartController>();

    public bool InIntro => SceneManager.ActiveScene.Name == "Intro";

    /// <summary>Steps frames (1/60 s of fake time each, a little real time for the servers) until done.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 3000) => EngineRuntime.StepUntil(done, maxFrames, sleepMs: 2);

    public bool RunToIntro() => StepUntil(() => InIntro);

    /// <summary>Presses the button named <paramref name="name"/> once it is on screen and can be pressed.</summary>
    public void PressWhenReady(string name, int maxFrames = 300)
    {
        Assert.True(StepUntil(() => GameObject.Find(name)?.GetComponent<Engine.UI.Button>() is { } b && b.IsInteractable(), maxFrames), name + " is not on screen");
        GameObject.Find(name)!.GetComponent<Engine.UI.Button>()!.Press();
    }

    /// <summary>A new per-user folder; with <paramref name="termsAgreed"/> the player agreed to the terms on an earlier start (no terms popup).</summary>
    public static string NewUserFolder(bool termsAgreed = true)
    {
        var dir = Path.Combine(Path.GetTempPath(), "galvor-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (termsAgreed) StoreTermsAgreement(dir);
        return dir;
    }

    /// <summary>Writes the stored terms agreement into the encrypted preferences of <paramref name="userFolder"/>.</summary>
    public static void StoreTermsAgreement(string userFolder)
    {
        GVCommon.GVPlayerPrefs.Directory = userFolder;
        try
        {
            GVCommon.GVPlayerPrefs.Reload();
            GVCommon.GVPlayerPrefs.SetInt(GVCore.CommonAPI.AGREETERMS, 1);
            GVCommon.GVPlayerPrefs.Save();
        }
        finally
        {
            GVCommon.GVPlayerPrefs.Directory = null!;
            GVCommon.GVPlayerPrefs.Reload();
        }
    }

    private static string FindGameOutput()
    {
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Game", "bin", config, "net10.0");
            if (Directory.Exists(Path.Combine(candidate, "Data"))) return candidate;
        }
        throw new InvalidOperationException("the game's build output (src/Game/bin/.../Data) was not found; build src/Game first");
    }

    public void Dispose()
    {
        EngineRuntime.Shutdown();
        Wiring.Dispose();
        Engine.Log.RemoveSink(Log);
        Application.Reset();
        Prefs.Reset();
        if (_ownsUserFolder)
        {
            try { Directory.Delete(UserFolder, true); }
            catch (IOException) { }
        }
    }
}
