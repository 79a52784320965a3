/*
 * Gives each launcher test its own disk folder, engine state and patch server. The constructor
 * starts the headless engine, points the process-wide application settings at a unique temporary
 * folder, writes packaged bundles with version "1", then starts a loopback server that publishes
 * version "2". Tests obtain a controller from NewController and advance frames with StepUntil,
 * judging the outcome by log text, loaded assemblies or the cache file. Because the engine
 * settings are static, two live fixtures would overwrite each other, and Dispose has to put them
 * back.
 */
using System.Reflection;
using System.Reflection.Emit;
using Bundler;
using Engine;
using Engine.Code;

namespace Launcher.Tests;

/// <summary>
/// A fresh install and user folder, a headless engine on a fake clock, and a patch server:
/// the packaged code bundle holds one game-code assembly, the server publishes another.
/// </summary>
public sealed class LauncherFixture : IDisposable
{
    public const string AppVersion = "1.0.0";
    public const string Identifier = "com.test.puzzle";

    /// <summary>
    /// Shared by all fixtures in the process; together with the GUID it keeps a name from matching
    /// an assembly that an earlier test loaded, which would mislead IsLoaded.
    /// </summary>
    private static int _counter;

    public LauncherFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "launcher-tests", Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "Data");
        UserPath = Path.Combine(Root, "user");
        // BundlesPath is computed from DataPath, so DataPath must be assigned first; this call
        // also creates Root and the folders between.
        Directory.CreateDirectory(BundlesPath);
        Directory.CreateDirectory(UserPath);
        Clock = EngineRuntime.StartHeadless();
        Application.Reset();
        Prefs.Reset();
        Application.DataPath = DataPath;
        Application.PersistentDataPath = UserPath;
        Application.Version = AppVersion;
        Application.Identifier = Identifier;
        StartController.VersionInfo = new VersionInfo();
        StartController.BuildInBundleDic.Clear();
        Base.Log.isShowLog = true;
        Log = new LogCapture();
        SceneManager.RegisterBuiltIn("Intro", _ => new GameObject("IntroMarker"));

        PackagedCode = NewAssemblyName("Packaged");
        PackagedBundle = CodeBundleBytes(PackagedCode);
        File.WriteAllBytes(Path.Combine(BundlesPath, "assembly.vornel"), PackagedBundle);
        // The checksum is taken from the same bytes just written, so the packaged version file and
        // bundle agree.
        WriteVersionFile(Path.Combine(BundlesPath, "VersionInfo.txt"), "1", Crc(PackagedBundle), "git-1");
        foreach (var name in StartController.BuildInBundleNames)
            new BundleBuilder(name).AddText("assets/" + name + "/hello.txt", name).WriteTo(Path.Combine(BundlesPath, name + ".vornel"));

        Server = new TinyHttpServer();
        PublishedCode = NewAssemblyName("Published");
        PublishedBundle = CodeBundleBytes(PublishedCode);
        Publish("2", PublishedBundle);
    }

    public FakeClock Clock { get; }
    public string Root { get; }
    public string DataPath { get; }
    public string UserPath { get; }
    public string BundlesPath => Path.Combine(DataPath, "StreamingAssets", "AssetBundles");
    /// <summary>
    /// Only computes the path, from user folder, identifier and version; nothing in the fixture
    /// creates this file.
    /// </summary>
    public string CacheFile => Path.Combine(UserPath, Identifier, AppVersion, "assembly.vornel");
    public LogCapture Log { get; }
    public TinyHttpServer Server { get; }
    public string PackagedCode { get; }
    public byte[] PackagedBundle { get; }
    public string PublishedCode { get; }
    public byte[] PublishedBundle { get; }

    /// <summary>Serves "VersionInfo.txt" naming <paramref name="abVer"/> and the bundle under it.</summary>
    public void Publish(string abVer, byte[] bundle, string? crc = null)
    {
        // The bundle is served before the version file that names it, so a client that sees the
        // new version can already fetch it. Publish("2", b) serves /2/assembly.vornel; passing crc
        // explicitly lets a test announce a checksum that does not match.
        Server.Serve("/" + abVer + "/assembly.vornel", bundle);
        Server.Serve("/VersionInfo.txt", VersionInfoFile.Make(AppVersion, abVer, crc ?? Crc(bundle), "git-" + abVer));
    }

    /// <summary>
    /// Despite the name this is SHA-256, written as 64 lower-case hex digits.
    /// </summary>
    public static string Crc(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));

    public static void WriteVersionFile(string path, string abVer, string crc, string git) =>
        File.WriteAllText(path, VersionInfoFile.Make(AppVersion, abVer, crc, git));

    /// <summary>The scene object carrying the controller; it waits at the privacy gate.</summary>
    public StartController NewController()
    {
        var go = new GameObject("StartController");
        var c = go.AddComponent<StartController>();
        c.assemblyName = "code.dll.bytes";
        c.baseUrl = Server.BaseUrl;
        // The frame is stepped only after both fields are set, so code that runs on it sees them.
        EngineRuntime.StepFrames(1);
        return c;
    }

    /// <summary>
    /// The 5 ms sleep gives server threads real time to work; 600 frames allow about 3 seconds.
    /// </summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 600) => EngineRuntime.StepUntil(done, maxFrames, sleepMs: 5);

    public bool Entered => Log.Has("NextScene");

    public static bool IsLoaded(string assemblyName) => GameCodeLoader.Find(assemblyName) != null;

    public static string NewAssemblyName(string kind) => $"LauncherTestCode{kind}{Interlocked.Increment(ref _counter)}_{Guid.NewGuid():N}";

    /// <summary>A code bundle whose text asset "code.dll.bytes" is a fresh, empty assembly.</summary>
    public static byte[] CodeBundleBytes(string assemblyName) =>
        new BundleBuilder("assembly").AddAsset("assets/assembly/code.dll.bytes", AssemblyBytes(assemblyName), Engine.Bundles.BundleFormat.TextAsset).Build();

    public static byte[] AssemblyBytes(string assemblyName)
    {
        // The assembly is built for saving, not running: the type must be completed with
        // CreateType before Save writes the image to memory.
        var ab = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = ab.DefineDynamicModule(assemblyName);
        module.DefineType(assemblyName + ".Marker", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }

    public void Dispose()
    {
        Log.Dispose();
        Server.Dispose();
        Application.Reset();
        Prefs.Reset();
        // A file still in use must not fail a finished test, so an IOException leaves the folder
        // behind; other exception types still surface.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
