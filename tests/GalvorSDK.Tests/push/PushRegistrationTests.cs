/*
 * Drives push registration and consent changes through the SDK and checks both ends: what the
 * listener hears and what the sandbox's platform server received and stored. A test signs a guest
 * in, initialises push, sends a token message or asks for a consent change, and pumps until the
 * listener has been called. The sandbox is shared by the tests, while each SdkWorld belongs to one
 * test. Faults set on a server path make that path refuse or drop the next request, so the failure
 * routes can be followed too.
 */
using Engine;
using GVCore;
using GalvorSDK.Tests.Platform;
using Sandbox;
using PlatformID = GVCore.PlatformID;

namespace GalvorSDK.Tests.Push;

using static RecordingPushListener;

/// <summary>Token registration and push-consent changes against the sandbox's platform server.</summary>
public class PushRegistrationTests : IClassFixture<SandboxFixture>
{
    private const string RegisterPath = "/api/v1/push/token/register/forClient";
    private const string ModifyPushPath = "/api/v1/push/agree/modify/forClient";

    private readonly SandboxFixture _fx;

    /// <summary>
    /// xunit creates the class anew for each test but shares the fixture, so faults and recorded
    /// requests are cleared here. The Single() checks would otherwise count requests of earlier
    /// tests. Country and GDPR flag are set so that sign-in starts from the same server state.
    /// </summary>
    public PushRegistrationTests(SandboxFixture fx)
    {
        _fx = fx;
        fx.ResetFaultsAndRecords();
        fx.Servers.State.Version.CountryCd = "KR";
        fx.Servers.State.Version.GdprTarget = false;
    }

    private SandboxServers S => _fx.Servers;

    /// <summary>A signed-in guest (push consent on, night push off from its first agreement) with push initialised.</summary>
    private (RecordingListener Common, RecordingPushListener Push) SignedIn(SdkWorld w)
    {
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams(null, SignIn.NewUser()))).Error);
        var push = new RecordingPushListener();
        Assert.Equal(GVRESULT.UNSUPPORTED, PushAPI.Initialize(push, true));
        return (listener, push);
    }

    /// <summary>
    /// Pumps until a call of that name is recorded, then returns the earliest one. A test that
    /// waits twice for the same name must clear Calls in between, or it gets the old call again.
    /// </summary>
    private static (string Name, GVBaseResult? Result, GVException? Error, bool OnMain) AwaitPush(RecordingPushListener push, string name)
    {
        Assert.True(SdkWorld.Pump(() => push.Calls.Any(c => c.Name == name)), name + " never came");
        return push.Calls.First(c => c.Name == name);
    }

    [Fact]
    public void A_token_message_after_sign_in_registers_the_token_with_its_fields_in_order_and_the_consent_of_that_moment()
    {
        using var w = new SdkWorld();
        var (_, push) = SignedIn(w);
        // Register only returns a code here; the token arrives through the message sent next, and
        // that is what leads to the request.
        Assert.Equal(GVRESULT.UNSUPPORTED, PushAPI.Register());

        Messages.Send(CommonAPI.PROCESSOR_NAME, "OnRegisterToken", "{\"success\":true,\"data\":{\"pushToken\":\"device-token-1\"}}");
        var call = AwaitPush(push, nameof(IPushListener.OnRegisterToken));

        Assert.Null(call.Error);
        Assert.True(call.OnMain);
        var result = Assert.IsType<GVRegisterPushToken>(call.Result);
        Assert.Equal((true, "ok", "device-token-1"), (result.success, result.msg, result.pushToken));

        var form = S.State.RequestsTo(SandboxRole.Platform, RegisterPath).Single().Form;
        // The order is checked because the platform refuses fields that are out of order. Only the
        // first nine keys are compared, so further fields may follow.
        Assert.Equal(["gameCd", "pfSessionToken", "token", "appStoreCd", "timeZoneId", "timeZoneOffsetSec", "allowPushYn", "allowNightPushYn", "langCulture"], form.Keys.Take(9));
        // The offset is in seconds: nine hours east of UTC is 9 * 3600 = 32400. The last two
        // values are the guest's push and night push consent at this moment.
        Assert.Equal((CommonAPI.pfSessionToken, "device-token-1", "ONESTORE", "Asia/Seoul", "32400", "Y", "N"),
            (form["pfSessionToken"], form["token"], form["appStoreCd"], form["timeZoneId"], form["timeZoneOffsetSec"], form["allowPushYn"], form["allowNightPushYn"]));
        var gvid = S.State.Accounts.FindBySession(CommonAPI.pfSessionToken)!.Gvid;
        Assert.Equal(("device-token-1", true, false), (S.State.PushTokens.For(gvid)!.Token, S.State.PushTokens.For(gvid)!.AllowPush, S.State.PushTokens.For(gvid)!.AllowNightPush));

        // The registration log line and the transport lines never show the token in the clear.
        Assert.DoesNotContain(w.Log.Messages, m => m.Contains("device-token-1", StringComparison.Ordinal));

        // A later consent change does not register again.
        PushAPI.RequestPushAgreeTerms(false, false);
        AwaitPush(push, nameof(IPushListener.OnPushTermsChanged));
        Assert.Single(S.State.RequestsTo(SandboxRole.Platform, RegisterPath));
    }

    [Fact]
    public void Before_sign_in_the_registration_is_abandoned_by_the_form_and_nothing_is_sent()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        w.InitializeAgainst(S, listener);
        var push = new RecordingPushListener();
        PushAPI.Initialize(push, true);

        // Called directly and not through a message, so that the exception reaches the test. The
        // form needs a session token, and before sign-in there is none.
        Assert.ThrowsAny<ArgumentException>(() => PushAPI.__Internal.OnRegisterToken(true, "early-token"));
        // The condition is never true, so the pump runs to its limit. That gives a late request or
        // listener call the chance to show up before the records are read.
        SdkWorld.Pump(() => false, 300);
        Assert.Empty(S.State.RequestsTo(SandboxRole.Platform, RegisterPath));
        Assert.Empty(push.Calls);
    }

    [Fact]
    public void A_listener_that_throws_on_a_registration_is_logged_once_and_not_told_it_failed()
    {
        using var w = new SdkWorld();
        var (_, push) = SignedIn(w);
        // The listener records the call before it throws, so AwaitPush still finds it. The throw
        // must not be taken for a failed registration, which would add a second call carrying an
        // error.
        push.ThrowOnRegistered = new InvalidOperationException("the game's handler broke");

        Messages.Send(CommonAPI.PROCESSOR_NAME, "OnRegisterToken", "{\"success\":true,\"data\":{\"pushToken\":\"t4\"}}");
        AwaitPush(push, nameof(IPushListener.OnRegisterToken));
        SdkWorld.Pump(() => false, 200);

        var call = Assert.Single(push.Calls);
        Assert.NotNull(call.Result);
        Assert.Single(w.Log.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("the game's handler broke", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Log.Messages, m => m.Contains("OnRegisterToken() Error : ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_consent_change_that_cannot_be_made_fails_to_the_caller_and_the_listener_hears_nothing()
    {
        using var w = new SdkWorld();
        w.InitializeAgainst(S, new RecordingListener());
        var push = new RecordingPushListener();
        PushAPI.Initialize(push, true);

        // Before sign-in: no session token, the form cannot be built.
        Assert.ThrowsAny<ArgumentException>(() => PushAPI.RequestPushAgreeTerms(true, false));

        // After a logout of everything the token is kept, but nobody is signed in.
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        PushAPI.Initialize(push, true);
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams(null, SignIn.NewUser()))).Error);
        SignIn.Await(listener, nameof(ICommonListener.OnLogout), AuthAPI.RequestLogoutAll);
        // With the token kept, the form has what it lacked above, so this failure has another
        // cause and another type: a GVException with FAILED instead of an ArgumentException.
        Assert.NotNull(CommonAPI.pfSessionToken);
        Assert.Equal(GVRESULT.FAILED, Assert.Throws<GVException>(() => PushAPI.RequestPushAgreeTerms(true, false)).Result);

        SdkWorld.Pump(() => false, 200);
        Assert.Empty(push.Calls);
        Assert.Empty(S.State.RequestsTo(SandboxRole.Platform, ModifyPushPath));
    }

    [Theory]
    [InlineData("SYSTEM_ERROR", GVRESULT.SYSTEM_ERROR)]
    [InlineData("INVALID_PARAMETER", GVRESULT.INVALID_PARAMETER)]
    [InlineData("not-success", GVRESULT.FAILED)]
    public void A_refused_registration_reaches_the_listener_as_a_failure(string fault, GVRESULT expected)
    {
        using var w = new SdkWorld();
        var (_, push) = SignedIn(w);
        // There are two kinds of refusal: an error envelope whose code becomes the GVRESULT of the
        // same name, and an answer with isSuccess false, which carries no code and becomes FAILED.
        S.Faults.Set(SandboxRole.Platform, RegisterPath, fault == "not-success"
            ? Fault.Answer("{\"isSuccess\":false,\"msg\":\"no\"}")
            : Fault.Error(fault));

        Messages.Send(CommonAPI.PROCESSOR_NAME, "OnRegisterToken", "{\"success\":true,\"data\":{\"pushToken\":\"t2\"}}");
        var call = AwaitPush(push, nameof(IPushListener.OnRegisterToken));

        Assert.Null(call.Result);
        Assert.Equal(expected, call.Error!.Result);
        Assert.Contains(w.Log.Messages, m => m.StartsWith("<color=#fe25fd>OnRegisterToken() Error : ", StringComparison.Ordinal));
        // A failed registration leaves the consent flags as they were after sign-in.
        Assert.Equal((true, false), (PushAPI.IsAgreePush, PushAPI.IsNightAgreePush));
    }

    [Fact]
    public void A_dropped_connection_reaches_the_listener_with_a_null_error_when_it_is_no_platform_failure()
    {
        using var w = new SdkWorld();
        var (_, push) = SignedIn(w);
        // No answer comes back, so there is no server code to map; the listener must still be
        // called, with an error and no result.
        S.Faults.Set(SandboxRole.Platform, RegisterPath, Fault.Drop());

        Messages.Send(CommonAPI.PROCESSOR_NAME, "OnRegisterToken", "{\"success\":true,\"data\":{\"pushToken\":\"t3\"}}");
        var call = AwaitPush(push, nameof(IPushListener.OnRegisterToken));
        Assert.Null(call.Result);
        Assert.NotNull(call.Error); // transport failures are GVExceptions of the pipeline
    }

    [Fact]
    public void A_consent_change_sets_the_flags_and_an_error_envelope_leaves_them()
    {
        using var w = new SdkWorld();
        var (_, push) = SignedIn(w);
        Assert.Equal((true, false), (PushAPI.IsAgreePush, PushAPI.IsNightAgreePush));

        // Both flags change, from (true, false) to (false, true), so swapped arguments or a lost
        // update would show.
        PushAPI.RequestPushAgreeTerms(false, true);
        var ok = AwaitPush(push, nameof(IPushListener.OnPushTermsChanged));
        var changed = Assert.IsType<GVPushTermsChanged>(ok.Result);
        Assert.Equal((true, false, true, null), (changed.success, changed.pushNotiTerm, changed.nightNotiTerm, ok.Error));
        Assert.Equal((false, true), (PushAPI.IsAgreePush, PushAPI.IsNightAgreePush));
        var form = S.State.RequestsTo(SandboxRole.Platform, ModifyPushPath).Single().Form;
        Assert.Equal(("N", "Y"), (form["pushAgreeYn"], form["nightPushAgreeYn"]));

        // Without this the next AwaitPush would return the successful call from above.
        push.Calls.Clear();
        S.Faults.Set(SandboxRole.Platform, ModifyPushPath, Fault.Error("SYSTEM_ERROR"));
        PushAPI.RequestPushAgreeTerms(true, true);
        var failed = AwaitPush(push, nameof(IPushListener.OnPushTermsChanged));
        Assert.Null(failed.Result);
        Assert.Equal(GVRESULT.SYSTEM_ERROR, failed.Error!.Result);
        // The request asked for (true, true) but the flags still read (false, true): they follow a
        // successful answer, not the sending of the request.
        Assert.Equal((false, true), (PushAPI.IsAgreePush, PushAPI.IsNightAgreePush));
    }

    [Fact]
    public void The_sandbox_refuses_a_registration_whose_fields_are_out_of_order_or_whose_session_is_unknown()
    {
        // Posts straight to the sandbox without the SDK, so this checks the test server's own
        // rules, on which the field order test relies.
        using var http = new HttpClient();
        string Post(params (string, string)[] fields) =>
            http.PostAsync(S.PlatformAddress + RegisterPath, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))))
                .Result.Content.ReadAsStringAsync().Result;
        (string, string)[] Fields(string session) =>
        [
            ("gameCd", "testgame"), ("pfSessionToken", session), ("token", "t"), ("appStoreCd", "ONESTORE"), ("timeZoneId", "Asia/Seoul"),
            ("timeZoneOffsetSec", "32400"), ("allowPushYn", "Y"), ("allowNightPushYn", "N"), ("langCulture", "ko_KR"),
        ];

        // Index 2 is token and index 3 is appStoreCd. Name and value move together, so each field
        // stays correct and only its place is wrong.
        var swapped = Fields("s");
        (swapped[2], swapped[3]) = (swapped[3], swapped[2]);
        Assert.Contains("INVALID_PARAMETER", Post(swapped), StringComparison.Ordinal);
        Assert.Contains("SESSION_EXPIRED", Post(Fields("no-such-session")), StringComparison.Ordinal);
        Assert.Equal(0, S.State.PushTokens.Count);
    }
}
