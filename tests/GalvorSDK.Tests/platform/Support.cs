/*
 * Gives the platform tests an isolated SDK to run in. SdkWorld points the engine's static state at
 * a temporary folder, writes the setup assets there, and puts the state back on Dispose, so a test
 * creates one in a using declaration. InitializeAgainst connects that world to the sandbox servers
 * held by SandboxFixture, which outlive single tests. The test then issues requests and calls
 * Pump, which steps engine frames until the awaited answers show up in RecordingListener.Calls.
 */
using System.Diagnostics;
using Engine;
using GVCommon;
using GVCore;
using Newtonsoft.Json.Linq;
using Sandbox;
using PlatformID = GVCore.PlatformID;

namespace GalvorSDK.Tests.Platform;

/// <summary>A fresh headless engine and a clean SDK, with setup assets in a temporary resources folder.</summary>
internal sealed class SdkWorld : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "gv-platform-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryLogSink Log = new();

    /// <param name="persistentDir">the per-user folder; by default one inside this world's own folder</param>
    public SdkWorld(bool keepPrefs = false, string? persistentDir = null)
    {
        // The statics are reset before this world's paths are assigned, and the engine starts only
        // once those paths are in place.
        Directory.CreateDirectory(Root);
        Application.Reset();
        Application.PersistentDataPath = persistentDir ?? Path.Combine(Root, "persistent");
        Resources.Root = Path.Combine(Root, "Resources");
        EngineRuntime.StartHeadless();
        PlatformState.Reset();
        new GameObject("EngineRequest").AddComponent<GVBase.EngineRequest>();
        // Stored consent and other prefs would change how a version reply is handled, so they are
        // wiped unless the test asks to keep them.
        if (!keepPrefs) GVPlayerPrefs.DeleteAll();
        // Clearing first leaves this world's sink as the one receiver, so Log holds messages
        // written from here on.
        Engine.Log.ClearSinks();
        Engine.Log.AddSink(Log);
    }

    public static JObject CommonSetup(string? dsn = null) => new()
    {
        ["domainType"] = "Dev",
        ["gameCode"] = "testgame",
        ["clientVersion"] = "2.3.4",
        ["storeCD"] = "ONESTORE",
        ["operatingSystem"] = "Android",
        ["termsCountrySelector"] = "AUTO",
        ["DevSentryInfo"] = new JObject { ["dsn"] = dsn ?? "", ["minReportingLogType"] = "Error" },
    };

    public static JObject PlatformSetup(string platform, string version) => new()
    {
        ["domainURLList"] = new JArray(Entry("Platform", platform), Entry("GetVersion", version)),
        ["GMURL"] = Entry("GM", "http://gm.example/"),
    };

    public static JObject Entry(string name, string url) => new()
    {
        ["name"] = name, ["dev"] = url, ["QA"] = url + "#qa", ["CBT"] = url + "#cbt", ["real"] = url + "#real", ["review"] = url + "#review",
    };

    /// <summary>
    /// The path is relative to Resources.Root and has no extension. It may contain subfolders, so
    /// the parent folder is created first.
    /// </summary>
    public void Write(string path, JToken json)
    {
        var file = Path.Combine(Resources.Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json.ToString());
    }

    /// <summary>Both setup assets pointing at the sandbox, and an initialised SDK with <paramref name="listener"/>.</summary>
    public void InitializeAgainst(SandboxServers sandbox, ICommonListener listener, Action<JObject>? common = null)
    {
        var c = CommonSetup(sandbox.SentryDsn);
        // The edit runs before the asset is written, so the SDK sees the changed values.
        common?.Invoke(c);
        Write(CommonAPI.SETUPDATA_FILENAME, c);
        Write(CommonAPI.PLATFORMSETUPDATA_FILENAME, PlatformSetup(sandbox.PlatformAddress, sandbox.PlatformAddress));
        // Asserting here makes a bad setup fail at once instead of as a Pump timeout later.
        Assert.Equal((int)GVRESULT.SUCCESS, CommonAPI.Initialize(listener));
    }

    /// <summary>Steps frames (real time passing) until <paramref name="until"/> holds; false after the timeout.</summary>
    public static bool Pump(Func<bool> until, int timeoutMs = 10_000)
    {
        // The condition is tested before each step, so one that already holds costs no frame. It
        // can run many times and must be harmless to repeat.
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (until()) return true;
            EngineRuntime.StepFrames(1);
            Thread.Sleep(1);
        }
        // One last check counts a condition that came true in the final step. With a timeout of 0
        // this is the only check.
        return until();
    }

    public void Dispose()
    {
        Engine.Log.ClearSinks();
        EngineRuntime.Shutdown();
        Resources.Reset();
        Application.Reset();
        // Deletion comes after the engine has shut down. An IOException, such as a file still in
        // use, leaves the folder behind without failing the test.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}

/// <summary>A sandbox on free ports for one test class.</summary>
public sealed class SandboxFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until xUnit has awaited InitializeAsync, which it does before the first test of the
    /// class runs.
    /// </summary>
    public SandboxServers Servers { get; private set; } = null!;

    public async Task InitializeAsync() => Servers = await SandboxServers.StartAsync(SandboxOptions.ForTests());

    public async Task DisposeAsync() => await Servers.DisposeAsync();

    /// <summary>
    /// The servers are shared by the whole class, so faults and recorded requests from one test
    /// would show up in the next. Version settings are not touched here; the test class sets them
    /// itself.
    /// </summary>
    public void ResetFaultsAndRecords()
    {
        Servers.Faults.ClearAll();
        Servers.State.ClearRequests();
        Servers.State.ClearErrorEvents();
    }
}

/// <summary>Records every listener call, with the thread it came on.</summary>
internal sealed class RecordingListener : ICommonListener
{
    public readonly List<(string Name, object? Result, Exception? Error, bool OnMain)> Calls = new();
    /// <summary>
    /// Called with the callback's name when a result arrived; ThrowOnFailure is its counterpart for
    /// a null result.
    /// </summary>
    public Action<string>? ThrowOn;
    public Action<string>? ThrowOnFailure;

    /// <summary>
    /// The call is recorded before either hook can throw, so a throwing callback still counts in
    /// Calls. A null result alone marks failure, even when the error is null too.
    /// </summary>
    private void Add(string name, object? result, Exception? error)
    {
        Calls.Add((name, result, error, MainThread.IsMainThread));
        if (ThrowOn != null && result != null) ThrowOn(name);
        if (ThrowOnFailure != null && result == null) ThrowOnFailure(name);
    }

    public void OnGetVersion(GVVersionResult? result, GVException? error) => Add(nameof(OnGetVersion), result, error);
    public void OnCountryCode(GVCountryCodeResult? result, GVException? error) => Add(nameof(OnCountryCode), result, error);
    public void OnAdjustIDSave(GVAdjustIDSaveResult? result, GVException? error) => Add(nameof(OnAdjustIDSave), result, error);
    public void OnGameServerList(GVGameServerListResult? result, GVException? error) => Add(nameof(OnGameServerList), result, error);
    /// <summary>
    /// The platformId arguments are dropped here and in the other callbacks that take one, so Calls
    /// cannot be used to check them.
    /// </summary>
    public void OnAuth(GVAuthResult? result, PlatformID platformId, Exception? error) => Add(nameof(OnAuth), result, error);
    public void OnVerify(GVBaseResult? result, PlatformID platformId) => Add(nameof(OnVerify), result, null);
    public void OnLogout(GVBaseResult? result) => Add(nameof(OnLogout), result, null);
    public void OnLinkAccount(GVLinkResult? result, PlatformID platformId, Exception? error) => Add(nameof(OnLinkAccount), result, error);
    public void OnUnlinkAccount(GVBaseResult? result, GVException? error) => Add(nameof(OnUnlinkAccount), result, error);
    public void OnGrantPermission(GVBaseResult? result) => Add(nameof(OnGrantPermission), result, null);
    public void OnReferrerReceive(GVBaseResult? result) => Add(nameof(OnReferrerReceive), result, null);
    public void OnInGameCs(GVInGameCsResult? result, GVException? error) => Add(nameof(OnInGameCs), result, error);
    public void OnCouponUrl(GVCouponResult? result, GVException? error) => Add(nameof(OnCouponUrl), result, error);
}
