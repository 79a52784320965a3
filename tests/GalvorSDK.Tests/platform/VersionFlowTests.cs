/*
 * Runs version and server list requests end to end against the sandbox servers and checks what
 * reaches the listener, the CommonAPI statics, the observable and the log. Each test creates an
 * SdkWorld, initialises the SDK with a RecordingListener, sends a request and pumps frames until
 * the expected number of calls has been recorded. Replies are shaped through the shared server
 * state and failures through Faults, so whatever a test changes there must be undone before the
 * next one.
 */
using Engine;
using GVBase;
using System.Reactive.Linq;
using GVCommon;
using GVCore;
using Sandbox;

namespace GalvorSDK.Tests.Platform;

public class VersionFlowTests : IClassFixture<SandboxFixture>
{
    private readonly SandboxFixture _fx;

    /// <summary>
    /// xUnit builds a new instance for each test, so this puts the shared servers back to a plain
    /// Korean reply with a normal client status every time.
    /// </summary>
    public VersionFlowTests(SandboxFixture fx)
    {
        _fx = fx;
        fx.ResetFaultsAndRecords();
        fx.Servers.State.Version.CountryCd = "KR";
        fx.Servers.State.Version.ClientVersionStatus = "NORMAL";
    }

    private SandboxServers S => _fx.Servers;

    [Fact]
    public void Server_list_then_version_set_every_address_and_answer_on_the_main_thread()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        w.InitializeAgainst(S, listener);

        CommonAPI.RequestGameServerList();
        Assert.True(SdkWorld.Pump(() => listener.Calls.Count == 1));
        var list = Assert.IsType<GVGameServerListResult>(listener.Calls[0].Result);
        Assert.True(listener.Calls[0].OnMain);
        // The id offered by the server list is the one passed to RequestVersion, and it is later
        // looked for in the form that was sent.
        var id = list.gameServerList![0]["gameServerId"];

        CommonAPI.RequestVersion(id);
        // No frame has been stepped since the request, so its answer cannot have been taken in
        // yet.
        Assert.False(CommonAPI.IsGetVersionInfo);
        Assert.True(SdkWorld.Pump(() => listener.Calls.Count == 2));

        var (name, result, error, onMain) = listener.Calls[1];
        Assert.Equal(nameof(ICommonListener.OnGetVersion), name);
        Assert.Null(error);
        Assert.True(onMain);
        Assert.True(((GVVersionResult)result!).success);
        var game = new Uri(S.GameAddress);
        Assert.Equal(S.GameAddress + "/", CommonAPI.serverAddr);
        // The GM address is derived from the game address by adding one to the port: a game server
        // on 5000 gives 5001. The next assert therefore also needs the sandbox to run its GM
        // server on that port.
        Assert.Equal($"http://127.0.0.1:{game.Port + 1}/", CommonAPI.serverGMAddr);
        Assert.Equal(S.GmAddress + "/", CommonAPI.serverGMAddr);
        Assert.Equal(S.PatchAddress + "/", CommonAPI.PatchAddr);
        Assert.Equal(("KR", GVCommon.AreaTermsType.Kr), (CommonAPI.CountryCd, CommonAPI.CurrentAreaTermsType));

        var sent = S.State.RequestsTo(SandboxRole.Platform, CommonAPI.VERSION_ACT).Single().Form;
        // The comparison covers order as well as names, so moving a form field breaks it. Single()
        // also demands exactly one version request, which holds because the constructor cleared
        // the records.
        Assert.Equal(new[] { "gameCd", "gdprAgeCheckRandomId", "deviceLang", "channel", "os", "clientVersion", "gameServerId" }, sent.Keys);
        Assert.Equal(id, sent["gameServerId"]);

        GVVersionResult? seen = null;
        // Subscribing after the answer must deliver it during Subscribe itself, since no frame is
        // pumped before the check.
        CommonAPI.__Observable.OnGetVersionSubject.Subscribe(r => seen = r);
        Assert.Same(result, seen);
    }

    /// <summary>
    /// Both answers reach the listener, but the subject holds on to the first. Code that subscribes
    /// late therefore sees Calls[0], not the newest result.
    /// </summary>
    [Fact]
    public void A_second_version_result_does_not_replace_the_first_for_late_subscribers()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        w.InitializeAgainst(S, listener);
        CommonAPI.RequestVersion("1");
        Assert.True(SdkWorld.Pump(() => listener.Calls.Count == 1));
        CommonAPI.RequestVersion("1");
        Assert.True(SdkWorld.Pump(() => listener.Calls.Count == 2));
        GVVersionResult? seen = null;
        CommonAPI.__Observable.OnGetVersionSubject.Subscribe(r => seen = r);
        Assert.Same(listener.Calls[0].Result, seen);
    }

    [Fact]
    public void Failures_reach_the_listener_by_the_error_rule()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        w.InitializeAgainst(S, listener);

        // A null id is reported during the call itself, so the listener is checked without
        // pumping.
        CommonAPI.RequestVersion(null);
        var nullId = Assert.IsType<GVException>(Assert.Single(listener.Calls).Error);
        Assert.Equal(GVRESULT.NOT_EXIST_DATA, nullId.Result);

        S.Faults.Set(SandboxRole.Platform, CommonAPI.GAME_SERVER_LIST_ACT, Fault.Error("SOMETHING_ELSE"));
        CommonAPI.RequestGameServerList();
        Assert.True(SdkWorld.Pump(() => listener.Calls.Count == 2));
        // An error code with no special handling becomes a GVException with FAILED.
        Assert.Equal(GVRESULT.FAILED, ((GVException)listener.Calls[1].Error!).Result);

        S.Faults.Set(SandboxRole.Platform, CommonAPI.GAME_SERVER_LIST_ACT, Fault.Error("LINKED_PLATFORM_ACCOUNT_AND_GAME_DATA"));
        CommonAPI.RequestGameServerList();
        Assert.True(SdkWorld.Pump(() => listener.Calls.Count == 3));
        // This particular code gives the listener neither result nor error, so the log line is the
        // only place the cause appears.
        Assert.Equal((null, null), (listener.Calls[2].Result, listener.Calls[2].Error));
        Assert.Contains(w.Log.Messages, m => m.Contains("RequestGameServerList() Error : ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two calls are expected from one request: the success that throws, then a failure with null
    /// result and null error. ThrowOn ignores null results, so the second call does not throw
    /// again.
    /// </summary>
    [Fact]
    public void A_listener_that_throws_on_success_gets_the_failure_on_the_same_callback()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener { ThrowOn = _ => throw new InvalidOperationException("listener broke") };
        w.InitializeAgainst(S, listener);
        CommonAPI.RequestGameServerList();
        Assert.True(SdkWorld.Pump(() => listener.Calls.Count == 2));
        Assert.Equal((null, null), (listener.Calls[1].Result, listener.Calls[1].Error));
    }

    [Fact]
    public void A_failure_callback_that_throws_is_logged_once_and_goes_no_further()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener { ThrowOnFailure = name => throw new InvalidOperationException("listener broke in " + name) };
        w.InitializeAgainst(S, listener);

        CommonAPI.RequestVersion(null);
        // Getting this far shows that the listener's exception did not escape from RequestVersion
        // to its caller.
        Assert.Single(listener.Calls);

        S.Faults.Set(SandboxRole.Platform, CommonAPI.GAME_SERVER_LIST_ACT, Fault.Error("SOMETHING_ELSE"));
        CommonAPI.RequestGameServerList();
        Assert.True(SdkWorld.Pump(() => listener.Calls.Count == 2));

        // No version reply has been read in this test, so the game server address is set by hand
        // before a request with a relative path.
        CommonAPI.serverAddr = S.GameAddress + "/";
        var handled = 0;
        // Returning FAILED from the result callback leads to the error callback, the third place
        // where user code throws. The counter goes up before the throw so that Pump can see it
        // ran.
        CommonAPI.Request("sandbox/echo", new WebData().Add("id", "a"), _ => GVRESULT.FAILED, _ =>
        {
            handled++;
            throw new InvalidOperationException("listener broke in the error handler");
        });
        Assert.True(SdkWorld.Pump(() => handled == 1));

        // The main thread goes on serving: a later request is answered normally.
        S.Faults.ClearAll();
        CommonAPI.RequestGameServerList();
        Assert.True(SdkWorld.Pump(() => listener.Calls.Count == 3));
        Assert.IsType<GVGameServerListResult>(listener.Calls[2].Result);

        var thrown = w.Log.Lines.Where(l => l.Level == LogLevel.Exception && l.Message.Contains("listener broke", StringComparison.Ordinal))
            .Select(l => l.Message).ToList();
        // One entry each for OnGetVersion, OnGameServerList and the error handler; a fourth would
        // mean an exception was logged twice. The last request succeeds, so ThrowOnFailure stays
        // quiet for it.
        Assert.Equal(3, thrown.Count);
        Assert.Single(thrown, m => m.EndsWith("OnGetVersion", StringComparison.Ordinal));
        Assert.Single(thrown, m => m.EndsWith("OnGameServerList", StringComparison.Ordinal));
    }

    /// <summary>
    /// Prefs start empty here just as in the Korean test that succeeds, but a French reply flagged
    /// for GDPR ends in CANCELED. The review status and patch address are still applied, so a
    /// canceled request does change the SDK's state.
    /// </summary>
    [Fact]
    public void Gdpr_regime_without_consent_is_canceled_and_review_switches_the_environment()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        w.InitializeAgainst(S, listener);
        S.State.Version.CountryCd = "FR";
        S.State.Version.GdprTarget = true;
        S.State.Version.ClientVersionStatus = "ING_REVIEW";
        try
        {
            CommonAPI.RequestVersion("1");
            Assert.True(SdkWorld.Pump(() => listener.Calls.Count == 1));
            Assert.Equal(GVRESULT.CANCELED, ((GVException)listener.Calls[0].Error!).Result);
            Assert.Equal(DomainType.Review, CommonAPI.DomainType);
            Assert.Equal(S.PatchAddress + "/", CommonAPI.PatchAddr);
        }
        finally
        {
            // The constructor resets the country and the client status but not this flag, so
            // leaving it set would affect later tests of the class.
            S.State.Version.GdprTarget = false;
        }
    }
}
