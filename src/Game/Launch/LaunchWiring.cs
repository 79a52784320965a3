using Device;
using Engine;
using Launcher;
using Sandbox;

namespace Game.Launch;

/// <summary>How one start of the game is put together.</summary>
public sealed class LaunchOptions
{
    /// <summary>The per-user folder; the default one when null.</summary>
    public string? DataDir { get; set; }

    /// <summary>Start the local sandbox servers in this process.</summary>
    public bool Sandbox { get; set; } = true;

    /// <summary>Sandbox ports: 0 picks free ones (the setup assets are pointed at them).</summary>
    public bool FreePorts { get; set; } = true;

    /// <summary>The folder the sandbox serves ("patch/", "assets/"); the one beside the executable when null.</summary>
    public string? SandboxContent { get; set; }

    /// <summary>The embedded sandbox's state file; "sandbox/sandbox.db" in the data folder when null, ":memory:" for none.</summary>
    public string? SandboxState { get; set; }

    /// <summary>Asset bundles whose downloads the sandbox holds until the servers stop.</summary>
    public List<string> AssetHolds { get; set; } = [];
    /// <summary>The country the sandbox creates new platform accounts in; its own default ("KR") when null.</summary>
    public string? AccountCountry { get; set; }

    /// <summary>What the desktop Android side answers; the default when null.</summary>
    public DeviceOptions? Device { get; set; }

    /// <summary>Changes the embedded sandbox's answers once it runs (country, game servers).</summary>
    public Action<SandboxServers>? ConfigureSandbox { get; set; }

    /// <summary>The terms popup's theme instead of the packaged setting; null keeps it.</summary>
    public GVCore.TermsPopupColor? TermsTheme { get; set; }
}

/// <summary>
/// Wires the launcher into the host: the per-user folder, the embedded sandbox (with the setup
/// assets and the launcher's addresses pointed at it), the desktop Android side, the SDK's request
/// sender, and the scenes "Splash" and "Start". Call after <see cref="EngineRuntime.Start"/>.
/// </summary>
public sealed class LaunchWiring : IDisposable
{
    private LaunchWiring()
    {
    }

    public SandboxServers? Sandbox { get; private set; }

    /// <summary>The embedded sandbox's state: this folder of the data folder, this file in it.</summary>
    public const string SandboxStateFolder = "sandbox";

    public const string SandboxStateFile = "sandbox.db";

    public AndroidDevice Device { get; private set; } = null!;

    /// <summary>The scene the start begins with.</summary>
    public const string FirstScene = LaunchScenes.Splash;

    public static LaunchWiring Attach(LaunchOptions options)
    {
        var w = new LaunchWiring();
        try
        {
            if (options.DataDir != null) Application.Configure(persistentDataPath: Path.GetFullPath(options.DataDir));
            if (options.Sandbox) w.StartSandbox(options);
            if (options.TermsTheme is { } theme)
            {
                var before = GVCore.CommonAPI.CommonSetupOverride;
                GVCore.CommonAPI.CommonSetupOverride = c =>
                {
                    before?.Invoke(c);
                    c.termsPopupColor = theme;
                };
            }
            var device = options.Device ?? new DeviceOptions();
            device.LauncherObject = LaunchScenes.ControllerObject;
            device.PlayerClass = LauncherSettings.PlayerClass;
            w.Device = AndroidDevice.Install(device);
            var sender = new GameObject("EngineRequest");
            sender.AddComponent<GVBase.EngineRequest>();
            GameObject.DontDestroyOnLoad(sender);
            LaunchScenes.Register();
            KeepStartPrompt();
            // The host's own code units, for the SDK's module registry; game code adds itself when loaded.
            TypeRegistry.Register(typeof(GVCore.CommonAPI).Assembly);
            TypeRegistry.Register(typeof(StartController).Assembly);
            return w;
        }
        catch
        {
            w.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Through the launcher's scenes the loop runs a frame as soon as a reply or a pool thread's
    /// result is waiting, and as soon as a timed wait ends, instead of at the next tick: the start
    /// is a chain of such steps. From the game's first scene on it keeps its steady tick.
    /// </summary>
    private static void KeepStartPrompt()
    {
        EngineRuntime.WakeForWork = true;
        SceneManager.SceneLoaded += (scene, _) =>
        {
            if (scene.Name is not (LaunchScenes.Splash or LaunchScenes.Start)) EngineRuntime.WakeForWork = false;
        };
    }

    private void StartSandbox(LaunchOptions options)
    {
        var content = options.SandboxContent ?? Path.Combine(AppContext.BaseDirectory, "SandboxContent");
        var so = options.FreePorts ? SandboxOptions.ForTests(content) : new SandboxOptions
        {
            PatchContentRoot = Path.Combine(content, "patch"),
            AssetContentRoot = Path.Combine(content, "assets"),
        };
        // The servers remember the player across starts, as real ones do: a database in the data folder.
        so.StatePath = options.SandboxState ?? Path.Combine(Application.PersistentDataPath, SandboxStateFolder, SandboxStateFile);
        so.OnWarning = line => Log.Warning("[Sandbox] " + line);
        StartupTrace.Mark("embedded sandbox starting");
        try
        {
            Sandbox = Task.Run(() => SandboxServers.StartAsync(so)).GetAwaiter().GetResult();
        }
        catch (SandboxStateException ex)
        {
            // A state file this build cannot use is left as it is; the game starts without its servers.
            Log.Error("[Sandbox] " + ex.Message + "; starting without the embedded sandbox");
            return;
        }
        StartupTrace.Mark("embedded sandbox ready");
        if (options.AccountCountry != null) Sandbox.State.Accounts.CountryCreated = options.AccountCountry;
        var platform = Sandbox.PlatformAddress;
        Application.SetSetting(LauncherSettings.PublisherPageKey, platform);
        Application.SetSetting(LauncherSettings.ProbeUrlKey, platform + "/probe");
        // The game code's asset-server address (its setting "assetServerUrl").
        Application.SetSetting("assetServerUrl", Sandbox.AssetAddress);
        var assetPlatform = Application.GetSetting("assetPlatform") ?? "Android";
        foreach (var held in options.AssetHolds)
            Sandbox.Faults.Set(SandboxRole.Asset, "/" + assetPlatform + "/" + held, Fault.Hold());
        if (options.FreePorts) PointSetupAt(Sandbox);
        options.ConfigureSandbox?.Invoke(Sandbox);
    }

    /// <summary>
    /// The packaged setup assets name the sandbox's default ports; with free ports the SDK's
    /// setup is pointed at the real ones as it is loaded. The packaged files are not touched.
    /// </summary>
    private static void PointSetupAt(SandboxServers s)
    {
        var ports = new Dictionary<int, int>
        {
            [SandboxOptions.DefaultPlatformPort] = s.Port(SandboxRole.Platform),
            [SandboxOptions.DefaultGamePort] = s.Port(SandboxRole.Game),
            [SandboxOptions.DefaultGamePort + 1] = s.Port(SandboxRole.Gm),
            [SandboxOptions.DefaultPatchPort] = s.Port(SandboxRole.Patch),
            [SandboxOptions.DefaultAssetPort] = s.Port(SandboxRole.Asset),
            [SandboxOptions.DefaultErrorStorePort] = s.Port(SandboxRole.ErrorStore),
        };
        string? Rebase(string? url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !u.IsLoopback || !ports.TryGetValue(u.Port, out var real)) return url;
            var rebased = new UriBuilder(u) { Port = real }.Uri.AbsoluteUri;
            return url!.EndsWith('/') ? rebased : rebased.TrimEnd('/');
        }
        void RebaseAll(GVCore.PlatformSetupData.DomainURL? d)
        {
            if (d == null) return;
            d.dev = Rebase(d.dev);
            d.QA = Rebase(d.QA);
            d.CBT = Rebase(d.CBT);
            d.real = Rebase(d.real);
            d.review = Rebase(d.review);
        }
        GVCore.CommonAPI.PlatformSetupOverride = p =>
        {
            foreach (var d in p.domainURLList ?? new()) RebaseAll(d);
            RebaseAll(p.GMURL);
        };
        GVCore.CommonAPI.CommonSetupOverride = c =>
        {
            foreach (var info in new[] { c.DevSentryInfo, c.QASentryInfo, c.CBTSentryInfo, c.RealSentryInfo, c.ReviewSentryInfo })
                if (info != null) info.dsn = Rebase(info.dsn);
        };
    }

    public void Dispose()
    {
        if (Sandbox != null)
        {
            try { var s = Sandbox; Task.Run(() => s.StopAsync()).GetAwaiter().GetResult(); }
            catch (Exception ex) { Log.Warning("sandbox stop: " + ex.Message); }
            Sandbox = null;
        }
        GVCore.CommonAPI.PlatformSetupOverride = null;
        GVCore.CommonAPI.CommonSetupOverride = null;
        if (Engine.Java.JavaBridge.Current == Device) Engine.Java.JavaBridge.Install(null);
    }
}
