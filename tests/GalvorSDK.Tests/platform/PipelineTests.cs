/*
 * Follows requests from CommonAPI's observables through the per-server queue to sandbox servers
 * and back, checking headers, form fields, ordering, timeouts and the mapping of failures to
 * exceptions. Most tests open an SdkWorld, set a fault for the echo path if they need one, call
 * Watch to subscribe, and pump until the Outcome is done. Replies are delivered on the main
 * thread, so without pumping they would not arrive. Other tests feed ReadReply or the envelope
 * operators directly and need no server.
 */
using Engine;
using GVBase;
using GVCommon;
using GVCore;
using HttpRequestException = GVCore.HttpRequestException;
using System.Reactive.Linq;
using Newtonsoft.Json.Linq;
using Sandbox;

namespace GalvorSDK.Tests.Platform;

public class PipelineTests : IClassFixture<SandboxFixture>
{
    private const string Echo = "/sandbox/echo";
    private readonly SandboxFixture _fx;

    public PipelineTests(SandboxFixture fx)
    {
        _fx = fx;
        // Faults and recorded requests belong to the shared servers, so each test starts by
        // clearing them; a held path left behind would stall the next one.
        fx.ResetFaultsAndRecords();
    }

    private SandboxServers S => _fx.Servers;

    /// <summary>The outcome of one subscription, with the thread it arrived on.</summary>
    private sealed class Outcome
    {
        public JToken? Value;
        public Exception? Error;
        public bool Done;
        /// <summary>
        /// Set when a value or an error arrives; completion leaves it alone, so it describes the
        /// last of those two.
        /// </summary>
        public bool OnMain;
        public int Order;
    }

    /// <summary>
    /// Numbers the endings of watched subscriptions. It is never reset, so only comparisons between
    /// two outcomes mean anything, not the numbers themselves.
    /// </summary>
    private static int s_order;

    private static Outcome Watch(IObservable<JToken> source)
    {
        var o = new Outcome();
        // Subscribing here starts the request at once, so the order of Watch calls is the order in
        // which requests are queued.
        source.Subscribe(v => { o.Value = v; o.OnMain = MainThread.IsMainThread; },
            e => { o.Error = e; o.Done = true; o.OnMain = MainThread.IsMainThread; o.Order = Interlocked.Increment(ref s_order); },
            () => { o.Done = true; o.Order = Interlocked.Increment(ref s_order); });
        return o;
    }

    private static WebData Body(string key = "gameCd", string value = "testgame") => new WebData().Add(key, value);

    [Fact]
    public void Platform_request_carries_headers_and_common_fields_in_order_and_arrives_on_the_main_thread()
    {
        using var w = new SdkWorld();
        w.InitializeAgainst(S, new RecordingListener());
        CommonAPI.SessionID = "secret-session";
        GVPlayerPrefs.SetString(CommonAPI.GAMESERVERID, "7");

        var o = Watch(CommonAPI.__Observable.RequestPlatformApiAsObservable(Echo, Body().Add("pfSessionToken", "tok-123")));
        Assert.True(SdkWorld.Pump(() => o.Done));

        Assert.Null(o.Error);
        Assert.True(o.OnMain);
        var req = Assert.Single(S.State.RequestsTo(SandboxRole.Platform, Echo));
        // The caller's own fields come first and the common ones follow, with gameServerId taken
        // from the preference stored above.
        Assert.Equal(new[] { "gameCd", "pfSessionToken", "os", "clientVersion", "gameServerId" }, req.Form.Keys);
        Assert.Equal(("ANDROID", "2.3.4", "7"), (req.Form["os"], req.Form["clientVersion"], req.Form["gameServerId"]));
        Assert.Equal("CY-GAME-SESS secret-session", req.Headers["Authorization"]);
        Assert.Equal("application/x-www-form-urlencoded", req.Headers["Content-Type"]);
        Assert.DoesNotContain(w.Log.Messages, m => m.Contains("pfSessionToken=tok-123", StringComparison.Ordinal));
        // Finding the masked field shows that the form was logged at all; without this, the check
        // before it would also pass on an empty log.
        Assert.Contains(w.Log.Messages, m => m.Contains("pfSessionToken=****", StringComparison.Ordinal));
        // Calling ReadReply directly puts a token into a reply body, which covers masking of
        // incoming text as well as of the outgoing form.
        CommonAPI.__Observable.ReadReply("http://x", "/y", new HttpResponse(200, "{\"isSuccess\":true,\"data\":{\"pfSessionToken\":\"tok-9\"}}", null), null);
        Assert.DoesNotContain(w.Log.Messages, m => m.Contains("tok-9", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Log.Messages, m => m.Contains("secret-session", StringComparison.Ordinal));
    }

    [Fact]
    public void Requests_to_one_server_go_one_at_a_time_in_order_while_another_server_is_not_held_up()
    {
        using var w = new SdkWorld();
        w.InitializeAgainst(S, new RecordingListener());
        // Holding the echo path keeps the first request unanswered for as long as the test wants,
        // so the second must wait behind it.
        S.Faults.Set(SandboxRole.Platform, Echo, Fault.Hold());

        var first = Watch(CommonAPI.__Observable.RequestPlatformApiAsObservable(Echo, Body("n", "1")));
        var second = Watch(CommonAPI.__Observable.RequestPlatformApiAsObservable(Echo, Body("n", "2")));
        // This goes to the game server's address and therefore to a different queue, although the
        // path is the same.
        var other = Watch(CommonAPI.__Observable.RequestAsObservable(S.GameAddress + "/", "sandbox/echo", Body("n", "3"), null, null));

        Assert.True(SdkWorld.Pump(() => S.Faults.HeldCount(SandboxRole.Platform, Echo) == 1));
        // Waiting for the other server's reply gives the second request time to slip out, which
        // makes the single recorded request a meaningful check.
        Assert.True(SdkWorld.Pump(() => other.Done));
        Assert.False(first.Done || second.Done);
        Assert.Single(S.State.RequestsTo(SandboxRole.Platform, Echo));

        S.Faults.Release(SandboxRole.Platform, Echo);
        Assert.True(SdkWorld.Pump(() => first.Done && second.Done));
        Assert.True(first.Order < second.Order);
        Assert.Equal(new[] { "1", "2" }, S.State.RequestsTo(SandboxRole.Platform, Echo).Select(r => r.Form["n"]));
        Assert.Null(first.Error ?? second.Error ?? other.Error);
    }

    /// <summary>
    /// Error codes are matched by their beginning: INVALID_PARAMETER_GAMECD yields
    /// INVALID_PARAMETER. The code ending in AND_GAME_DATA starts with a shorter known code but
    /// must still get its own exception. An error status and a broken body both count as
    /// INVALID_PARAMETER, and status 0 means that no HTTP reply was received.
    /// </summary>
    public static TheoryData<string, Fault?, GVRESULT, Type, int?> Faults => new()
    {
        { "error status", Fault.HttpStatus(500), GVRESULT.INVALID_PARAMETER, typeof(GVException), null },
        { "broken body", Fault.BrokenBody(), GVRESULT.INVALID_PARAMETER, typeof(GVException), null },
        { "dropped connection", Fault.Drop(), GVRESULT.NETWORK_ERROR, typeof(HttpRequestException), 0 },
        { "refused connection", null, GVRESULT.NETWORK_ERROR, typeof(HttpRequestException), 0 },
        { "INVALID_PARAMETER", Fault.Error("INVALID_PARAMETER_GAMECD", "bad"), GVRESULT.INVALID_PARAMETER, typeof(GVException), null },
        { "SYSTEM_MAINTENANCE", Fault.Error("SYSTEM_MAINTENANCE_NOW", "later"), GVRESULT.SYSTEM_MAINTENANCE, typeof(GVException), null },
        { "SYSTEM_ERROR", Fault.Error("SYSTEM_ERROR"), GVRESULT.SYSTEM_ERROR, typeof(GVException), null },
        { "LINKED_PLATFORM_ACCOUNT", Fault.Error("LINKED_PLATFORM_ACCOUNT"), GVRESULT.LINKED_PLATFORM_ACCOUNT, typeof(GVException), null },
        { "LINKED_PLATFORM_ACCOUNT_AND_GAME_DATA", Fault.Error("LINKED_PLATFORM_ACCOUNT_AND_GAME_DATA"), GVRESULT.LINKED_PLATFORM_ACCOUNT_AND_GAME_DATA, typeof(LinkedAccountAndDataException), null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Transport_and_error_code_failures(string name, Fault? fault, GVRESULT result, Type type, int? status)
    {
        using var w = new SdkWorld();
        w.InitializeAgainst(S, new RecordingListener());
        if (fault != null) S.Faults.Set(SandboxRole.Platform, Echo, fault);
        // No fault can stand for a refused connection, so this row has a null fault and points the
        // platform address at a port without a listener.
        if (name == "refused connection")
            CommonAPI.domainURLList![0].SetAllSameURL("http://127.0.0.1:" + FreePort());

        var o = Watch(CommonAPI.__Observable.RequestPlatformApiAsObservable(Echo, Body()));
        Assert.True(SdkWorld.Pump(() => o.Done, 30_000), name);

        // IsType demands the exact class, so a plain GVException cannot stand in for
        // LinkedAccountAndDataException, nor a subclass for GVException.
        Assert.IsType(type, o.Error);
        Assert.True(o.OnMain);
        if (o.Error is GVException gv) Assert.Equal(result, gv.Result);
        if (status != null) Assert.Equal(status, ((HttpRequestException)o.Error!).StatusCode);
    }

    [Fact]
    public void Unknown_error_codes_pass_and_the_envelope_operator_reads_data()
    {
        using var w = new SdkWorld();
        w.InitializeAgainst(S, new RecordingListener());
        // A code outside the known set is not turned into an exception; the reply goes through as
        // a value and the caller has to look at errorCd.
        S.Faults.Set(SandboxRole.Platform, Echo, Fault.Error("SESSION_EXPIRED"));
        var passed = Watch(CommonAPI.__Observable.RequestPlatformApiAsObservable(Echo, Body()));
        Assert.True(SdkWorld.Pump(() => passed.Done));
        Assert.Null(passed.Error);
        Assert.Equal("SESSION_EXPIRED", passed.Value!["errorCd"]!.ToString());

        JToken? data = new JValue("unset");
        Exception? error = null;
        var done = false;
        // With nullable false, a reply without data ends in an error, which therefore comes from
        // the envelope operator and not from the transport.
        CommonAPI.__Observable.RequestPlatformApiAsObservable(Echo, Body()).SelectPlatformResponse(nullable: false)
            .Subscribe(v => data = v, e => { error = e; done = true; }, () => done = true);
        Assert.True(SdkWorld.Pump(() => done));
        Assert.Equal("GVRESULT : INVALID_PARAMETER, Message : A data field is null", error?.Message);
    }

    [Fact]
    public void A_request_without_an_address_throws_when_built()
    {
        using var w = new SdkWorld();
        // The exception comes from building the observable, before anyone subscribes, so callers
        // cannot expect it in their error callback.
        var ex = Assert.Throws<GVException>(() => CommonAPI.__Observable.RequestAsObservable("", "/x", Body(), null, null));
        Assert.Equal("GVRESULT : INVALID_PARAMETER, Message : Does not have 'server_addr' key.", ex.Message);
    }

    [Fact]
    public void A_reply_that_never_comes_ends_with_timeout_and_releases_the_queue()
    {
        using var w = new SdkWorld();
        w.InitializeAgainst(S, new RecordingListener());
        // The grace period is added to the request's own timeout, and shortening it keeps the test
        // quick. It is static, so the finally block must put the two seconds back.
        SequenceRequest.TimeoutGrace = TimeSpan.FromMilliseconds(200);
        try
        {
            S.Faults.Set(SandboxRole.Platform, Echo, Fault.Hold());
            var param = new HttpRequestParam().SetTimeOut(1);
            var stuck = Watch(CommonAPI.__Observable.RequestAsObservable(S.PlatformAddress, Echo, param, Body(), null, null));
            // A different path on the same server, so the hold does not apply to it. It can finish
            // only once the stuck request has given up its place in the queue.
            var behind = Watch(CommonAPI.__Observable.RequestPlatformApiAsObservable(CommonAPI.GAME_SERVER_LIST_ACT, Body()));

            Assert.True(SdkWorld.Pump(() => stuck.Done && behind.Done, 15_000));
            Assert.Equal(GVRESULT.TIMEOUT, Assert.IsType<HttpRequestException>(stuck.Error).Result);
            Assert.Null(behind.Error);
        }
        finally
        {
            SequenceRequest.TimeoutGrace = TimeSpan.FromSeconds(2);
            S.Faults.ClearAll();
        }
    }

    [Fact]
    public void Game_server_login_starts_the_numbering_and_the_user_agent_names_the_setup()
    {
        using var w = new SdkWorld();
        w.InitializeAgainst(S, new RecordingListener());
        // Requests given only a relative path are resolved against this address, which ends in a
        // slash because the paths below begin without one.
        CommonAPI.serverAddr = S.GameAddress + "/";

        var login = Watch(CommonAPI.__Observable.RequestAsObservable("user/login", new WebData().Add("id", "a")));
        // The login has to finish before the next request is made, because its reply starts the
        // numbering. The login itself carries no sequence, and the following request is sent with
        // 11.
        Assert.True(SdkWorld.Pump(() => login.Done));
        var next = Watch(CommonAPI.__Observable.RequestAsObservable("sandbox/echo", new WebData().Add("id", "b")));
        Assert.True(SdkWorld.Pump(() => next.Done));

        Assert.Null(login.Error ?? next.Error);
        var sent = S.State.RequestsTo(SandboxRole.Game, Echo).Single();
        Assert.Equal("11", sent.Form["sequence"]);
        Assert.False(S.State.RequestsTo(SandboxRole.Game, "/user/login").Single().Form.Has("sequence"));
        var ua = sent.Headers["User-Agent"];
        Assert.StartsWith("testgame/2.3.4 (", ua, StringComparison.Ordinal);
        Assert.EndsWith("Galvor SDK/Development Dev ONESTORE", ua, StringComparison.Ordinal);
    }

    /// <summary>
    /// The header name is compared with its exact case, so date and DATE leave the server time as
    /// it was.
    /// </summary>
    [Theory]
    [InlineData("Date", "Tue, 01 Jan 2030 00:00:00 GMT", true)]
    [InlineData("date", "Tue, 01 Jan 2030 00:00:00 GMT", false)]
    [InlineData("DATE", "Tue, 01 Jan 2030 00:00:00 GMT", false)]
    public void Server_time_comes_from_the_date_header_named_exactly(string name, string value, bool taken)
    {
        using var w = new SdkWorld();
        var before = CommonAPI.ServerTime;
        var headers = new HeaderTable();
        headers[name] = value;
        CommonAPI.__Observable.ReadReply("http://x", "/y", new HttpResponse(200, "{}", headers), null);
        // ServerTime is kept as local time, so the expected UTC instant is converted and the test
        // holds in any time zone.
        Assert.Equal(taken ? new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime() : before, CommonAPI.ServerTime);
    }

    /// <summary>
    /// For Real the environment name is left out of the tail, so Development is followed directly
    /// by the store; Review is written between the two.
    /// </summary>
    [Theory]
    [InlineData("Real", "Galvor SDK/Development ONESTORE")]
    [InlineData("Review", "Galvor SDK/Development Review ONESTORE")]
    public void User_agent_names_the_setup_environment_except_real(string env, string tail)
    {
        using var w = new SdkWorld();
        // The setup data is assigned directly because building the user agent needs no full
        // Initialize.
        CommonAPI.setupData = new CommonSetupData { domainType = env, storeCD = StoreCD.ONESTORE, clientVersion = "9" };
        Assert.EndsWith(tail, GameServerAPI.UserAgent(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A null last column means that the reader should emit null. The platform reader lets absent
    /// data pass only when told to, while the game reader fails with NOT_EXIST_DATA. A success of
    /// false gives FAILED even though data is present.
    /// </summary>
    public static TheoryData<string, Func<IObservable<JToken>, IObservable<object?>>, string?> Envelopes => new()
    {
        { "{\"isSuccess\":true}", s => s.SelectPlatformResponse(true).Select(v => (object?)v), null },
        { "{\"isSuccess\":true}", s => s.SelectPlatformResponse(false).Select(v => (object?)v), "GVRESULT : INVALID_PARAMETER, Message : A data field is null" },
        { "{\"success\":true}", s => s.FromGameServerData<object>(), "GVRESULT : NOT_EXIST_DATA" },
        { "{\"success\":false,\"data\":{\"a\":1}}", s => s.FromGameServerData<object>(), "GVRESULT : FAILED" },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Envelope_readers_emit_null_or_fail(string reply, Func<IObservable<JToken>, IObservable<object?>> read, string? error)
    {
        // Starting from "unset" distinguishes a null that was emitted from no value at all.
        object? value = "unset";
        Exception? failure = null;
        // Observable.Return delivers during Subscribe, so the outcome can be checked right after
        // it without pumping.
        read(Observable.Return(JToken.Parse(reply))).Subscribe(v => value = v, e => failure = e);
        Assert.Equal(error, failure?.Message);
        if (error == null) Assert.Null(value);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The listener is stopped before the
    /// number is returned, so a connection to it is refused.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
