using Bundler;
using Engine;
using GVAsset;
using Newtonsoft.Json;
using Sandbox;

namespace GalvorSDK.Tests.Assets;

/// <summary>Builds the scene "Arena" of the test bundle "scenes".</summary>
public sealed class ArenaScene : ISceneBuilder
{
    public void Build(Scene scene) => new GameObject("ArenaFloor");
}

/// <summary>
/// A headless engine with its own persistent folder, and a small content set: "shared" (needed by
/// "ui" and "extra"), "ui" (a sprite sheet and a text under "assets/resources/"), "extra", and
/// "scenes" (the scene "Arena", needing "ui"). Bundles can be served by a sandbox or put straight
/// into the patch folder.
/// </summary>
internal sealed class AssetWorld : IAsyncDisposable
{
    public const string Platform = "Android";

    public readonly string Root = Path.Combine(Path.GetTempPath(), "gv-assets-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryLogSink Log = new();
    public readonly Dictionary<string, byte[]> Bundles = new(StringComparer.Ordinal);
    public readonly AssetVersionManifest Manifest = new() { Version = 7 };
    public SandboxServers? Sandbox { get; private set; }

    public AssetWorld()
    {
        Directory.CreateDirectory(Root);
        Application.Reset();
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Resources.Root = Path.Combine(Root, "Resources");
        EngineRuntime.StartHeadless();
        TypeRegistry.Register(typeof(ArenaScene).Assembly);
        Engine.Log.ClearSinks();
        Engine.Log.AddSink(Log);

        Add(new BundleBuilder("shared").AddText("assets/bundles/shared/common.txt", "shared text"));
        Add(new BundleBuilder("ui").AddDependency("shared")
            .AddAsset("assets/resources/ui/icons.png", Png(64, 32), sprites: [new SpriteRect("star", 0, 0, 32, 32), new SpriteRect("heart", 32, 0, 32, 32)])
            .AddText("assets/resources/texts/hello.txt", "안녕하세요"));
        Add(new BundleBuilder("extra").AddDependency("shared").AddText("assets/bundles/extra/news.txt", "news"));
        Add(new BundleBuilder("scenes").AddDependency("ui").AddDependency("shared")
            .AddScene("Arena", "assets/scenes/arena.scene", typeof(ArenaScene).FullName!));
    }

    public string ContentRoot => Path.Combine(Root, "content");

    public string PlatformFolder => Path.Combine(ContentRoot, "assets", Platform);

    public string PatchRoot => Path.Combine(Application.PersistentDataPath, "_patch");

    public string Folder(string name) => Path.Combine(PatchRoot, name);

    public AssetFileManifest Entry(string name) => ToEntry(Manifest.List.Single(e => e.FileName == name));

    public AssetFileManifest[] Entries => Manifest.List.Select(ToEntry).ToArray();

    public static AssetFileManifest ToEntry(AssetVersionEntry e) =>
        JsonConvert.DeserializeObject<AssetFileManifest>(JsonConvert.SerializeObject(e))!;

    public void Add(BundleBuilder builder)
    {
        var bytes = builder.Build();
        var file = Path.Combine(PlatformFolder, builder.Name);
        Directory.CreateDirectory(PlatformFolder);
        File.WriteAllBytes(file, bytes);
        Bundles[builder.Name] = bytes;
        var at = Manifest.List.FindIndex(e => e.FileName == builder.Name);
        var entry = AssetVersionManifest.EntryFor(file, builder.Name);
        if (at >= 0) Manifest.List[at] = entry;
        else Manifest.List.Add(entry);
        WriteManifest();
    }

    public void WriteManifest() => File.WriteAllText(Path.Combine(PlatformFolder, "assetVersion.json"), Manifest.ToJson());

    /// <summary>Starts the sandbox off the engine's main-thread context, which only frames drain.</summary>
    public Task StartSandboxAsync()
    {
        Sandbox = Task.Run(() => SandboxServers.StartAsync(SandboxOptions.ForTests(ContentRoot))).GetAwaiter().GetResult();
        return Task.CompletedTask;
    }

    /// <summary>Initialises the manager against the sandbox and waits for the manifest.</summary>
    public AssetBundleDownloadVersionOperation Initialize()
    {
        var op = AssetManager.Initialize(Sandbox!.AssetAddress, Platform);
        Assert.True(Pump(op.IsDone), "the manifest download did not finish");
        return op;
    }

    /// <summary>Puts the current content straight into the patch folder and makes the manifest current, as a finished patch would.</summary>
    public void InstallPatched()
    {
        AssetManager.PatchRootPath = PatchRoot;
        AssetManager.AssetPlatformManifestObject = JsonConvert.DeserializeObject<AssetPlatformManifest>(Manifest.ToJson());
        var go = new GameObject("AssetManager");
        go.AddComponent<AssetManager>();
        GameObject.DontDestroyOnLoad(go);
        foreach (var e in Manifest.List) Install(e.FileName);
    }

    public void Install(string name, byte[]? bytes = null, AssetFileManifest? entry = null)
    {
        var folder = Folder(name);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "data"), bytes ?? Bundles[name]);
        File.WriteAllText(Path.Combine(folder, "_manifest"), JsonConvert.SerializeObject(entry ?? Entry(name), Formatting.Indented));
        File.Delete(Path.Combine(folder, "_lock"));
    }

    /// <summary>Steps frames (real time passing) until <paramref name="until"/> holds; false after the timeout.</summary>
    public static bool Pump(Func<bool> until, int timeoutMs = 15_000) => GalvorSDK.Tests.Platform.SdkWorld.Pump(until, timeoutMs);

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        byte[] head = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52];
        head.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)h);
        return b;
    }

    public ValueTask DisposeAsync()
    {
        var sandbox = Sandbox;
        if (sandbox != null) Task.Run(() => sandbox.StopAsync()).GetAwaiter().GetResult();
        EngineRuntime.StartHeadless();
        Application.Reset();
        Resources.Reset();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}
