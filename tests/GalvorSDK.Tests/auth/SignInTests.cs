/*
 * Runs the AuthAPI and CommonAPI account flows (sign-in, agreement, linking, verify, logout)
 * against sandbox servers. A test opens an SdkWorld, initialises the SDK with a RecordingListener,
 * usually through SignIn.Start, and then uses SignIn.Auth or SignIn.Await to make a call and pump
 * until the matching callback arrives. Results are judged from three sides: the callback, the
 * client's static state and stored preferences, and the requests and accounts the sandbox
 * recorded. The client state is static and the servers are shared by the class, so the constructor
 * resets the servers' faults and records, and a second SdkWorld stands for a new start of the
 * game.
 */
using GVBase;
using GVCommon;
using GVCore;
using Newtonsoft.Json.Linq;
using Sandbox;
using PlatformID = GVCore.PlatformID;

namespace GalvorSDK.Tests.Platform;

public class SignInTests : IClassFixture<SandboxFixture>
{
    /// <summary>
    /// These paths select recorded requests and place faults, so they must equal what the client
    /// posts. With a path that no longer matched, the checks that no request was sent would pass
    /// without testing anything.
    /// </summary>
    private const string GuestPath = "/api/v1/login/guest/getLoginToken";
    private const string AgreePath = "/api/policy/v2/gvid/agree/request/byPfSessionToken/forClient";

    private readonly SandboxFixture _fx;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one and clears what
    /// an earlier case left on the shared servers. The Korean, non-GDPR version reply decides which
    /// agreement form the tests below expect.
    /// </summary>
    public SignInTests(SandboxFixture fx)
    {
        _fx = fx;
        fx.ResetFaultsAndRecords();
        fx.Servers.State.Version.CountryCd = "KR";
        fx.Servers.State.Version.GdprTarget = false;
    }

    private SandboxServers S => _fx.Servers;

    /// <summary>
    /// Follows one guest over two starts. The first has no stored id and must create, agree and
    /// store; the second must reach the same server account from what was stored.
    /// </summary>
    [Fact]
    public void A_new_guest_agrees_on_its_first_sign_in_and_the_next_start_is_the_same_account()
    {
        var user = SignIn.NewUser();
        string guestId;
        string gvid;
        // Both worlds use this folder, so the second start finds what the first one persisted. The
        // random name keeps runs apart.
        var home = Path.Combine(Path.GetTempPath(), "gv-signin-" + Guid.NewGuid().ToString("N"));
        // The block disposes the first world before the second is built, which imitates closing
        // the game.
        using (var w = new SdkWorld(persistentDir: home))
        {
            var listener = new RecordingListener();
            SignIn.Start(w, S, listener);
            // A null account id becomes an empty string in GuestParams, so the client has to
            // settle on a guest id itself. It is read back further down with GetUUID.
            var call = SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams(null, user)));

            Assert.Null(call.Error);
            Assert.True(call.OnMain);
            var result = Assert.IsType<GVAuthResult>(call.Result);
            Assert.Equal((true, "success"), (result.success, result.msg));
            Assert.Equal(JTokenType.String, result.packetData!.Type);
            Assert.Equal(CommonAPI.pfSessionToken, result.pfSessionToken);
            Assert.Matches("^[0-9a-f]{32}$", result.pfSessionToken!);

            // The whole form, in order: the guest's fields, the sign-in fields, the pipeline's.
            var sent = S.State.RequestsTo(SandboxRole.Platform, GuestPath).Single().Form;
            // Compares names and order, and os appears twice: once among the guest's fields and
            // once among those the pipeline adds. The recorded form therefore has to keep
            // duplicate keys.
            Assert.Equal(["platformUserId", "os", "mid", "actoken", "uid", "channel", "subchannel", "loginType", "gameCd", "platformId",
                "timeZoneId", "timeZoneOffsetSec", "lang", "locale", "deviceModel", "os", "clientVersion", "gameServerId"], sent.Keys);
            // 32400 seconds is 9 hours, the UTC+9 offset. The platform id 99 is the guest's, the
            // same value found in the preferences below.
            Assert.Equal(("99", "32400", user), (sent["platformId"], sent["timeZoneOffsetSec"], sent["uid"]));

            // A new account has agreed to nothing: the agreement request runs (Kr form) and is stored.
            var agree = S.State.RequestsTo(SandboxRole.Platform, AgreePath).Single().Form;
            Assert.Equal(["gameCd", "pfSessionToken", "termsAgreeYn", "privacyAgreeYn", "pushAgreeYn", "nightPushAgreeYn", "deviceModel",
                "os", "clientVersion", "gameServerId"], agree.Keys);
            // The push consents are compared both as sent and as PushAPI keeps them, so a mismatch
            // between request and local state would show.
            Assert.Equal(("Y", "N"), (agree["pushAgreeYn"], agree["nightPushAgreeYn"]));
            Assert.True((PushAPI.IsAgreePush, PushAPI.IsNightAgreePush) == (true, false));

            guestId = CommonAPI.__Internal.GetUUID();
            // The defaults 99, null and -1 differ from the expected values, so a missing key
            // cannot pass for a stored one.
            Assert.Equal(1, GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99));
            Assert.Equal(guestId, GVPlayerPrefs.GetString(CommonAPI.AGREEDID, null));
            Assert.Equal(guestId, GVPlayerPrefs.GetString(GuestAuth.KEY_PLATFORM_ACCOUNT_ID, null));
            Assert.Equal(99, GVPlayerPrefs.GetInt(AuthAPI.KEY_PLATFORM_ID, -1));
            Assert.Equal([PlatformID.Guest], AuthAPI.LinkedAccounts);
            Assert.True(AuthAPI.Connected);
            Assert.Equal("PurchaseAPI_" + guestId, CommonAPI.GetUserUniquePrefix("PurchaseAPI_"));
            Assert.Equal("KR", CommonAPI.CountryCreated);
            // The gvid identifies the account on the server and is kept for the second start,
            // whose sign-in is looked up through its own session token.
            gvid = S.State.Accounts.FindBySession(result.pfSessionToken)!.Gvid;

            // Neither the session token nor the ids reach the log in the clear.
            var log = w.Log.All;
            Assert.DoesNotContain(result.pfSessionToken!, log, StringComparison.Ordinal);
            Assert.DoesNotContain(user, log, StringComparison.Ordinal);
            Assert.DoesNotContain(guestId, log, StringComparison.Ordinal);
            Assert.DoesNotContain(gvid, log, StringComparison.Ordinal);
        }

        // The next start: the stored guest id goes back as element 0; the account has agreed already.
        S.State.ClearRequests();
        // Keeps the preferences and the folder of the first run. A plain SdkWorld would begin
        // without the stored guest id.
        using (var w = new SdkWorld(keepPrefs: true, persistentDir: home))
        {
            // Reads the preferences again from storage, so the id below comes from what was saved
            // and not from values left in memory.
            GVPlayerPrefs.Reload();
            var listener = new RecordingListener();
            SignIn.Start(w, S, listener);
            var stored = GVPlayerPrefs.GetString(GuestAuth.KEY_PLATFORM_ACCOUNT_ID, null);
            Assert.Equal(guestId, stored);
            var call = SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams(stored, user)));
            Assert.Null(call.Error);
            Assert.Equal(gvid, S.State.Accounts.FindBySession(CommonAPI.pfSessionToken)!.Gvid);
            Assert.Empty(S.State.RequestsTo(SandboxRole.Platform, AgreePath));
            // An unneeded agreement or a lost id might still end in a successful sign-in, so the
            // log must also hold no error from this start.
            Assert.DoesNotContain(w.Log.Lines, l => l.Level == Engine.LogLevel.Error);
        }
        Directory.Delete(home, recursive: true);
    }

    /// <summary>
    /// The same guest id and user sign in from two worlds, the second without preferences. That the
    /// player agreed can then come only from the server's login reply, and the client must store it
    /// without asking again.
    /// </summary>
    [Fact]
    public void An_account_that_agreed_before_signs_in_on_fresh_preferences_without_an_agreement_request_and_is_stored_as_agreed()
    {
        var user = SignIn.NewUser();
        var guestId = "g-" + Guid.NewGuid().ToString("N");
        using (var w = new SdkWorld())
        {
            var listener = new RecordingListener();
            SignIn.Start(w, S, listener);
            Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams(guestId, user))).Error);
        }
        S.State.ClearRequests();
        using (var w = new SdkWorld())
        {
            var listener = new RecordingListener();
            SignIn.Start(w, S, listener);
            // Guards the premise: had the key survived from the first world, the stored 1 below
            // would prove nothing about the reply.
            Assert.False(GVPlayerPrefs.HasKey(CommonAPI.AGREETERMS));

            Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams(guestId, user))).Error);

            Assert.Empty(S.State.RequestsTo(SandboxRole.Platform, AgreePath));
            Assert.Equal(1, GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99));
            Assert.Equal(guestId, GVPlayerPrefs.GetString(CommonAPI.AGREEDID, null));
            Assert.True(CommonAPI.IsAcceptTerms(guestId));
        }
    }

    /// <summary>
    /// Two new accounts sign in one after the other and both send an agreement, yet the stored id
    /// remains the first one's.
    /// </summary>
    [Fact]
    public void A_second_player_who_agreed_counts_as_agreed_while_the_stored_id_stays_the_first()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("first", SignIn.NewUser()))).Error);
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("second", SignIn.NewUser()))).Error);

        Assert.Equal(2, S.State.RequestsTo(SandboxRole.Platform, AgreePath).Count());
        Assert.Equal("first", GVPlayerPrefs.GetString(CommonAPI.AGREEDID, null));
        // The second player is accepted although the stored id is another's, while an unknown id
        // is not. The answer therefore cannot rest on the stored flag alone.
        Assert.True(CommonAPI.IsAcceptTerms("first") && CommonAPI.IsAcceptTerms("second"));
        Assert.False(CommonAPI.IsAcceptTerms("third"));
    }

    /// <summary>
    /// The identity token is genuine and only the account is withheld, so the failure comes from
    /// the missing account and not from a refused login.
    /// </summary>
    [Fact]
    public void A_platform_without_an_account_fails_the_sign_in_and_stores_no_agreement()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        var user = SignIn.NewUser();
        var platform = new TestPlatformAuth { UserId = user, IdpToken = SignIn.IdpToken(S, user), WithoutAccount = true };
        AuthAPI.AddPlatform(platform);

        var call = SignIn.Auth(listener, () => AuthAPI.RequestAuth(platform, []));

        var error = Assert.IsType<GVException>(call.Error);
        // GVException puts the result's name in front of the text, so the expected message holds
        // both.
        Assert.Equal((GVRESULT.FAILED, "GVRESULT : FAILED, Message : no platform account"), (error.Result, error.Message));
        Assert.Empty(S.State.RequestsTo(SandboxRole.Platform, AgreePath));
        Assert.False(GVPlayerPrefs.HasKey(CommonAPI.AGREEDID));
        Assert.Null(CommonAPI.pfSessionToken);
        Assert.False(AuthAPI.Connected);
    }

    /// <summary>
    /// A logout of everything leaves the session token and the current platform in place. The calls
    /// below must therefore be refused because nobody is connected, before a request goes out.
    /// </summary>
    [Fact]
    public void After_a_logout_of_everything_account_calls_fail_with_FAILED_although_the_token_is_kept()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", SignIn.NewUser()))).Error);
        var account = S.State.Accounts.FindBySession(CommonAPI.pfSessionToken)!;
        var user = SignIn.NewUser();
        var platform = new TestPlatformAuth { UserId = user, IdpToken = SignIn.IdpToken(S, user) };
        AuthAPI.AddPlatform(platform);
        SignIn.Await(listener, nameof(ICommonListener.OnLogout), AuthAPI.RequestLogoutAll);
        // These two checks establish that neither a missing token nor a missing current platform
        // can explain the refusals that follow.
        Assert.NotNull(CommonAPI.pfSessionToken);
        Assert.NotNull(AuthAPI.CurrentPlatformAuth);
        S.State.ClearRequests();

        var link = SignIn.Await(listener, nameof(ICommonListener.OnLinkAccount), () => AuthAPI.RequestLinkAccount(platform));
        Assert.Null(link.Result);
        Assert.Equal(GVRESULT.FAILED, Assert.IsType<GVException>(link.Error).Result);
        Assert.False(platform.Connected || AuthAPI.Connected);
        // The sandbox account still lists the guest alone, so the refused link changed nothing on
        // the server either.
        Assert.Equal([99], account.LinkedPlatformIds);

        // Removal throws at the call itself, whereas the link above reports the same result
        // through the listener. Callers need to handle both ways.
        Assert.Equal(GVRESULT.FAILED, Assert.Throws<GVException>(() => AuthAPI.RequestUnlinkAccount(PlatformID.Guest)).Result);
        Exception? agreement = null;
        // The agreement observable delivers its refusal to the error handler, so the test pumps
        // until the captured exception is set.
        CommonAPI.__Observable.OnRequestAgreeTermsAsObservable("someone").Subscribe(_ => { }, e => agreement = e);
        Assert.True(SdkWorld.Pump(() => agreement != null));
        Assert.Equal(GVRESULT.FAILED, Assert.IsType<GVException>(agreement).Result);
        Assert.False(CommonAPI.IsAcceptTerms("someone"));
        Assert.False(CommonAPI.isTempNotiTerm);   // refused before the Korean regime's push consent is taken

        Assert.Empty(S.State.RequestsTo(SandboxRole.Platform, platform.LinkAccountURL));
        Assert.Empty(S.State.RequestsTo(SandboxRole.Platform, "/api/v1/multi/account/remove/byToken"));
        Assert.Empty(S.State.RequestsTo(SandboxRole.Platform, AgreePath));
    }

    /// <summary>
    /// The second sign-in uses the same guest id and user and so finds the same account. The flag
    /// set in between is the one reason for another agreement request.
    /// </summary>
    [Fact]
    public void The_sandbox_asking_to_agree_again_runs_the_agreement_once_more()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        var user = SignIn.NewUser();
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", user))).Error);
        var account = S.State.Accounts.FindBySession(CommonAPI.pfSessionToken)!;
        // Shows that the first sign-in did record an agreement; without it, a second request could
        // be a late first one.
        Assert.True(account.Policy.TermsAgreeUnixTS > 0);

        account.Policy.NeedReAgree = true;
        S.State.ClearRequests();
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", user))).Error);
        Assert.Single(S.State.RequestsTo(SandboxRole.Platform, AgreePath));
        Assert.False(account.Policy.NeedReAgree);
    }

    /// <summary>
    /// Columns are the case label, the fault placed on the login token request, the exact exception
    /// type and the expected result code. The code is null where the test checks the type alone. A
    /// known errorCd becomes its own result, while an unknown one becomes FAILED and carries the
    /// server's message.
    /// </summary>
    public static TheoryData<string, Fault, Type, GVRESULT?> LoginTokenFailures => new()
    {
        { "transport failure", Fault.Drop(), typeof(GVCore.HttpRequestException), GVRESULT.NETWORK_ERROR },
        { "HTTP error status", Fault.HttpStatus(500), typeof(GVException), GVRESULT.INVALID_PARAMETER },
        { "unreadable reply", Fault.BrokenBody(), typeof(GVException), GVRESULT.INVALID_PARAMETER },
        { "known errorCd", Fault.Error("SYSTEM_MAINTENANCE"), typeof(GVException), GVRESULT.SYSTEM_MAINTENANCE },
        { "linked with game data", Fault.Error("LINKED_PLATFORM_ACCOUNT_AND_GAME_DATA"), typeof(LinkedAccountAndDataException), null },
        { "isSuccess false", Fault.Error("SOMETHING_ELSE", "no such guest"), typeof(GVException), GVRESULT.FAILED },
        { "no data", Fault.Answer("{\"isSuccess\":true,\"msg\":\"\"}"), typeof(GVException), GVRESULT.NOT_EXIST_DATA },
        { "no session token", Fault.Answer("{\"isSuccess\":true,\"data\":{\"policyAgreeInfo\":{\"termsAgreeUnixTS\":1}}}"), typeof(GVException), GVRESULT.NOT_EXIST_DATA },
    };

    /// <summary>
    /// Covers transport errors, bad replies and refusals by the server. Whatever the cause, the
    /// earlier session token must be gone, with no current platform and none stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoginTokenFailures))]
    public void Each_login_token_failure_ends_the_sign_in_and_clears_the_session_token(string why, Fault fault, Type error, GVRESULT? code)
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        // A fresh world has no token, so one is planted here to make the clearing visible.
        CommonAPI.pfSessionToken = "earlier";
        S.Faults.Set(SandboxRole.Platform, GuestPath, fault);

        var call = SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", SignIn.NewUser())));

        Assert.Null(call.Result);
        // IsType demands the exact type, so a derived exception would not pass for its base. The
        // cast on the next line also shows that the transport exception must be a GVException.
        Assert.IsType(error, call.Error);
        if (code != null) Assert.Equal(code, ((GVException)call.Error!).Result);
        // The label from the data row selects the extra message check. Renaming a row without
        // changing these lines would silently drop its check.
        if (why == "isSuccess false") Assert.Contains("no such guest", call.Error!.Message, StringComparison.Ordinal);
        if (why == "no session token") Assert.Contains("Does not have 'pfSessionToken' key.", call.Error!.Message, StringComparison.Ordinal);
        Assert.Null(CommonAPI.pfSessionToken);
        Assert.Null(AuthAPI.CurrentPlatformAuth);
        Assert.False(GVPlayerPrefs.HasKey(AuthAPI.KEY_PLATFORM_ID));
        Assert.Contains(w.Log.Messages, m => m.Contains("RequestAuth : ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Does not use SignIn.Start, because that requests the version, and the version reply brings
    /// the consent items. A new account needs consent, so the sign-in reaches the terms step with
    /// no items to show and fails there.
    /// </summary>
    [Fact]
    public void Consent_needed_before_any_version_reply_listed_items_fails_the_sign_in()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        w.InitializeAgainst(S, listener);
        AuthAPI.Initialize();

        var call = SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", SignIn.NewUser())));

        var error = Assert.IsType<GVException>(call.Error);
        Assert.Equal(GVRESULT.FAILED, error.Result);
        Assert.Contains("CoShowTerms() termsType is null", error.Message, StringComparison.Ordinal);
        // The login reply came before the consent step, yet no session token may remain after the
        // failure.
        Assert.Null(CommonAPI.pfSessionToken);
        Assert.Empty(S.State.RequestsTo(SandboxRole.Platform, AgreePath));
    }

    /// <summary>
    /// The guest signs in, links the test platform and signs in again after that platform has been
    /// replaced by one whose check fails. This failure comes late: the token, stored platform and
    /// agreement remain, but no current platform is set.
    /// </summary>
    [Fact]
    public void A_linked_platform_whose_check_fails_fails_the_sign_in_after_the_token_and_stored_platform_were_kept()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        var user = SignIn.NewUser();
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", user))).Error);
        var account = S.State.Accounts.FindBySession(CommonAPI.pfSessionToken)!;
        var tester = SignIn.NewUser();
        // Looks the account up by game, platform 99 and user, which confirms that the guest's link
        // and the session lead to the same account.
        Assert.True(S.State.Accounts.Find(account.GameCd, 99, user) == account);
        var platform = new TestPlatformAuth { UserId = tester, IdpToken = SignIn.IdpToken(S, tester) };
        AuthAPI.AddPlatform(platform);
        Assert.Null(SignIn.Await(listener, nameof(ICommonListener.OnLinkAccount), () => AuthAPI.RequestLinkAccount(platform)).Error);

        // Carries the same platform id as the linked one and takes its place, so the next
        // sign-in's check of linked platforms runs into the broken one.
        AuthAPI.AddPlatform(new BrokenCheckPlatform());
        var call = SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", user)));

        // The platform's own exception reaches the listener as it is, not wrapped in a
        // GVException.
        Assert.IsType<TimeoutException>(call.Error);
        Assert.NotNull(CommonAPI.pfSessionToken);
        Assert.Equal(99, GVPlayerPrefs.GetInt(AuthAPI.KEY_PLATFORM_ID, -1));
        Assert.Equal(1, GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99));
        Assert.Null(AuthAPI.CurrentPlatformAuth);
    }

    /// <summary>The test platform's id, with a still-signed-in check that fails.</summary>
    private sealed class BrokenCheckPlatform : BasePlatformAuth
    {
        /// <summary>
        /// Lends its id and addresses, so this platform answers to the same linked account and
        /// differs where the check is made.
        /// </summary>
        private readonly TestPlatformAuth _inner = new();
        public PlatformID ID { get => _inner.ID; set => _inner.ID = value; }
        public IAuthToken? Token => null;
        public IAuthAccount? Account => null;
        public string RealPlatformID => _inner.RealPlatformID;
        public string LoginTokenURL => _inner.LoginTokenURL;
        public string VerifyURL => _inner.VerifyURL;
        public string LinkAccountURL => _inner.LinkAccountURL;
        public bool Connected { get; set; }
        public bool UseToAuthenticate => true;
        public void OnLogout() { }
        public void RequestSessionTokenPostProcessor(string? accessToken, WebData? webData) { }
        /// <summary>
        /// The error travels through the observable and is not thrown at the call, which is how a
        /// device that gives no answer would surface.
        /// </summary>
        public IObservable<bool> OnLinkedPlatformAsObservable() => System.Reactive.Linq.Observable.Throw<bool>(new TimeoutException("the device did not answer"));
        public IObservable<GVAccessTokenResult> LoginAsObservable(IList<object?> @params) => _inner.LoginAsObservable(@params);
        public IObservable<GVAccessTokenResult> LinkAccountAsObservable(IList<object?> @params) => _inner.LinkAccountAsObservable(@params);
    }

    /// <summary>
    /// The login token request succeeds and the agreement request is the one refused. An agreement
    /// the server did not save must not be stored locally, and the session token must not outlive
    /// the failed sign-in.
    /// </summary>
    [Fact]
    public void An_agreement_reply_that_reports_failure_is_not_stored_and_fails_the_sign_in()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        S.Faults.Set(SandboxRole.Platform, AgreePath, Fault.Error("TERMS_NOT_SAVED", "could not save the agreement"));

        var call = SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", SignIn.NewUser())));

        var error = Assert.IsType<GVException>(call.Error);
        Assert.Equal(GVRESULT.FAILED, error.Result);
        Assert.Contains("could not save the agreement", error.Message, StringComparison.Ordinal);
        // Accepts a missing key, read as 99, as well as a stored value other than 1. What matters
        // is that agreement is not recorded.
        Assert.NotEqual(1, GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99));
        Assert.False(GVPlayerPrefs.HasKey(CommonAPI.AGREEDID));
        Assert.Null(CommonAPI.pfSessionToken);
    }

    /// <summary>
    /// A count of zero or more keeps that many of the nine guest parameters, so 8 is one short. A
    /// negative one keeps all nine and blanks the position it names: -4 sets element 4 to null.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-4)]
    public void A_guest_login_with_too_few_or_an_absent_parameter_sends_nothing(int count)
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        var p = SignIn.GuestParams("g1", "u1");
        if (count >= 0) p = p.Take(count).ToList();
        else p[-count] = null;   // position 4, the platform token, absent
        // Unlike a failure of the login token request, a refusal of the parameters must leave an
        // existing token alone, so a recognisable one is planted.
        CommonAPI.pfSessionToken = "kept";

        var call = SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, p));

        Assert.Null(call.Result);
        Assert.NotNull(call.Error);
        Assert.Empty(S.State.RequestsTo(SandboxRole.Platform, GuestPath));
        Assert.Equal("kept", CommonAPI.pfSessionToken);
        // The account id is settled and logged (masked) before the parameters are refused.
        Assert.Contains(w.Log.Messages, m => m.Contains("Guest sign-in accountID : ****", StringComparison.Ordinal));
        // Element 0 is the account id. With count 0 the list is empty and the error is expected;
        // with 8 or -4 the id g1 is still there and the error must not appear.
        Assert.Equal(count == 0, w.Log.Lines.Any(l => l.Level == Engine.LogLevel.Error
            && l.Message.StartsWith("Guest sign-in without an account id", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Walks through three stored states: none, a platform that is not registered, and the guest.
    /// The first two return false and raise no callback.
    /// </summary>
    [Fact]
    public void Login_with_last_platform_needs_a_stored_registered_platform_and_the_guest_then_fails_without_parameters()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        Assert.False(AuthAPI.LoginWithLastPlatform());
        GVPlayerPrefs.SetInt(AuthAPI.KEY_PLATFORM_ID, (int)PlatformID.Kakao);
        Assert.False(AuthAPI.LoginWithLastPlatform());
        Assert.Empty(listener.Calls);

        GVPlayerPrefs.SetInt(AuthAPI.KEY_PLATFORM_ID, (int)PlatformID.Guest);
        // Here the call returns true because the sign-in was started. Its failure comes later
        // through OnAuth, since the guest's login gets no parameters on this route.
        var call = SignIn.Auth(listener, () => Assert.True(AuthAPI.LoginWithLastPlatform()));
        Assert.Null(call.Result);
        Assert.NotNull(call.Error);

        // Naming an unregistered platform directly throws at the call, in contrast to the quiet
        // false from LoginWithLastPlatform.
        var unsupported = Assert.Throws<GVException>(() => AuthAPI.RequestAuth(PlatformID.Kakao, []));
        Assert.Equal(GVRESULT.UNSUPPORTED, unsupported.Result);
        Assert.Contains("Kakao Platform is not supported", unsupported.Message, StringComparison.Ordinal);
        // 77 is cast to the enum without being a defined member, and such a value prints as its
        // number, which is why the message begins with 77.
        Assert.Contains("77 Platform is not supported", Assert.Throws<GVException>(() => AuthAPI.RequestVerify((PlatformID)77)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Before CommonAPI is initialised the call returns FAILED and registers nothing. Afterwards a
    /// repeated call succeeds both times but builds a new guest object, so a reference kept from
    /// before is no longer the registered one.
    /// </summary>
    [Fact]
    public void Auth_initialize_needs_the_sdk_and_a_second_call_replaces_the_guest()
    {
        using var w = new SdkWorld();
        Assert.Equal((int)GVRESULT.FAILED, AuthAPI.Initialize());
        Assert.Contains("Please, run CommonAPI.Initialize() first...", w.Log.All, StringComparison.Ordinal);
        Assert.Empty(AuthAPI.Platforms);

        w.InitializeAgainst(S, new RecordingListener());
        Assert.Equal((int)GVRESULT.SUCCESS, AuthAPI.Initialize());
        var first = AuthAPI.GetPlatformAuth(PlatformID.Guest);
        Assert.Equal((int)GVRESULT.SUCCESS, AuthAPI.Initialize());
        Assert.NotSame(first, AuthAPI.GetPlatformAuth(PlatformID.Guest));
        Assert.True(AuthAPI.IsSupportPlatform(PlatformID.Guest));
        Assert.False(AuthAPI.IsLinkedAccount(PlatformID.Guest));
    }

    /// <summary>
    /// Compares three logouts: a platform that is not current, one that nobody registered, and all
    /// of them. Only the last ends the current sign-in and removes the stored platform.
    /// </summary>
    [Fact]
    public void Logout_of_one_keeps_the_stored_platform_unless_it_is_current_and_logout_of_all_raises_once_per_connected_platform()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", SignIn.NewUser()))).Error);
        // Marked as connected by hand and never signed in, so the guest stays the current
        // platform.
        var other = new TestPlatformAuth { Connected = true };
        AuthAPI.AddPlatform(other);

        AuthAPI.RequestLogout(other);
        Assert.Equal(1, other.Logouts);
        Assert.True(GVPlayerPrefs.HasKey(AuthAPI.KEY_PLATFORM_ID));
        AuthAPI.RequestLogout(PlatformID.Kakao);   // nobody: the current platform is kept
        Assert.True(GVPlayerPrefs.HasKey(AuthAPI.KEY_PLATFORM_ID));

        // The single logout cleared this flag. Setting it again makes two connected platforms, the
        // guest and this one, and hence two events.
        other.Connected = true;
        CommonAPI.SessionID = "game-session";
        var raised = 0;
        // Subscribed after the single logouts, so their events are not part of the count of 2.
        AuthAPI.OnPlatformAuthLogout += () => raised++;
        var token = CommonAPI.pfSessionToken;
        var call = SignIn.Await(listener, nameof(ICommonListener.OnLogout), AuthAPI.RequestLogoutAll);

        Assert.Equal(2, raised);
        var result = Assert.IsType<GVBaseResult>(call.Result);
        Assert.True(result.success);
        Assert.Null(result.msg);
        // The result's own msg is null, but the packet carries it as an empty string.
        Assert.Equal("{\"success\":true,\"data\":{\"msg\":\"\"}}", result.packetData!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("", CommonAPI.SessionID);
        Assert.False(GVPlayerPrefs.HasKey(AuthAPI.KEY_PLATFORM_ID));
        Assert.False(GVPlayerPrefs.HasKey(GuestAuth.KEY_PLATFORM_ACCOUNT_ID));
        Assert.Null(AuthAPI.LinkedAccounts);
        // The session token and the current platform object survive, while the platform's account
        // does not. Signed-in state must therefore not be read from the token.
        Assert.Equal(token, CommonAPI.pfSessionToken);
        Assert.NotNull(AuthAPI.CurrentPlatformAuth);
        Assert.Null(AuthAPI.CurrentPlatformAuth!.Account);

        // Nobody connected: still a successful logout, no event.
        SignIn.Await(listener, nameof(ICommonListener.OnLogout), AuthAPI.RequestLogoutAll);
        Assert.Equal(2, raised);
    }

    /// <summary>
    /// The labels are also the keys of the two switches in the test below. A label that matches
    /// none of them sets up no failure, so rows and switch arms have to change together.
    /// </summary>
    public static TheoryData<string, bool> VerifyFailures => new()
    {
        // why the verify fails, whether the platform is logged out
        { "guest (its login needs parameters)", false },
        { "dropped connection", false },
        { "maintenance", false },
        { "the platform's login timed out", false },
        { "the platform's login refused (signed out on the device)", true },
        { "isSuccess false", true },
        { "no data", true },
        { "login not valid", true },
    };

    /// <summary>
    /// A verify can fail without a verdict on the login, as with a lost connection, maintenance or
    /// a timeout, and then the platform stays signed in. A refusal by the platform or the server
    /// logs it out, as does a reply without data. The guest is spared because its login cannot
    /// succeed without parameters.
    /// </summary>
    [Theory]
    [MemberData(nameof(VerifyFailures))]
    public void A_failed_verify_logs_the_platform_out_unless_it_is_the_guest_or_the_server_did_not_judge(string why, bool loggedOut)
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        BasePlatformAuth platform;
        if (why.StartsWith("guest", StringComparison.Ordinal))
        {
            Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", SignIn.NewUser()))).Error);
            platform = AuthAPI.GetPlatformAuth(PlatformID.Guest)!;
        }
        else
        {
            var user = SignIn.NewUser();
            var tester = new TestPlatformAuth { UserId = user, IdpToken = SignIn.IdpToken(S, user) };
            AuthAPI.AddPlatform(tester);
            Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(tester, [])).Error);
            platform = tester;
            // Set after the sign-in has succeeded, so the error strikes the login step that verify
            // performs again. A row sets either this or a server fault, not both.
            tester.LoginError = why switch
            {
                "the platform's login timed out" => new GVException(GVRESULT.TIMEOUT, "the identity provider did not answer"),
                "the platform's login refused (signed out on the device)" => new GVException(GVRESULT.NOT_ALLOW_AUTH, "signed out"),
                _ => null,
            };
            var fault = why switch
            {
                "dropped connection" => Fault.Drop(),
                "maintenance" => Fault.Error("SYSTEM_MAINTENANCE"),
                "isSuccess false" => Fault.Error("SOMETHING_ELSE", "refused"),
                "no data" => Fault.Answer("{\"isSuccess\":true}"),
                "login not valid" => Fault.Answer("{\"isSuccess\":true,\"data\":{\"validIdpLoginYn\":\"N\"}}"),
                _ => null,
            };
            if (fault != null) S.Faults.Set(SandboxRole.Platform, tester.VerifyURL, fault);
        }
        // The platform must be connected before the verify, or the rows that expect a logout would
        // hold from the start.
        Assert.True(AuthAPI.Connected);

        var call = SignIn.Await(listener, nameof(ICommonListener.OnVerify), () => AuthAPI.RequestVerify(platform));

        var result = Assert.IsType<GVBaseResult>(call.Result);
        Assert.False(result.success);
        Assert.False(string.IsNullOrEmpty(result.msg));
        // Connection flag, overall state and account have to move together: all kept or all gone.
        Assert.Equal(!loggedOut, platform.Connected);
        Assert.Equal(!loggedOut, AuthAPI.Connected);
        Assert.Equal(!loggedOut, platform.Account != null);
        // The guest's stored id must survive a failed verify, since the next start uses it to find
        // the account again.
        if (platform is GuestAuth) Assert.Equal("g1", GVPlayerPrefs.GetString(GuestAuth.KEY_PLATFORM_ACCOUNT_ID, null));
    }

    /// <summary>
    /// One long story in which each step builds on the one before: guest sign-in, link, repeated
    /// link, verify, sign-in through the link, removal, refused verify and refused removal. The
    /// order cannot be changed without reworking the counts and lists that follow.
    /// </summary>
    [Fact]
    public void The_test_platform_signs_in_links_verifies_and_is_removed_and_a_server_verdict_logs_it_out()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        var platform = new TestPlatformAuth();
        AuthAPI.AddPlatform(platform);
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", SignIn.NewUser()))).Error);
        var account = S.State.Accounts.FindBySession(CommonAPI.pfSessionToken)!;

        // Linking the current platform again: no request.
        var again = SignIn.Await(listener, nameof(ICommonListener.OnLinkAccount), () => AuthAPI.RequestLinkAccount(PlatformID.Guest));
        Assert.Null(again.Result);
        // Linking the current platform is turned down with UNSUPPORTED through the listener, not
        // by a throw.
        Assert.Equal(GVRESULT.UNSUPPORTED, ((GVException)again.Error!).Result);

        var user = SignIn.NewUser();
        // The platform was registered without credentials. They are filled in just before the
        // link, whose login step reads them.
        platform.UserId = user;
        platform.IdpToken = SignIn.IdpToken(S, user);
        var link = SignIn.Await(listener, nameof(ICommonListener.OnLinkAccount), () => AuthAPI.RequestLinkAccount(platform));
        Assert.Null(link.Error);
        Assert.Equal("linked", ((GVLinkResult)link.Result!).msg);
        // The client's list holds platform ids as enum members; the sandbox account below holds
        // the same two links as 99 and 88.
        Assert.Equal([PlatformID.Guest, PlatformID.Dev_windows], AuthAPI.LinkedAccounts);
        Assert.Same(platform, AuthAPI.CurrentPlatformAuth);
        Assert.True(platform.Connected);
        Assert.Equal([99, 88], account.LinkedPlatformIds);
        var sent = S.State.RequestsTo(SandboxRole.Platform, "/api/v1/multi/account/link/sandbox").Single().Form;
        // The first field comes from the WebData the platform's login returned, and the rest are
        // added by the SDK. The platform id is not sent, as the address already names the
        // platform.
        Assert.Equal(["idpToken", "gameCd", "pfSessionToken", "os", "clientVersion", "gameServerId"], sent.Keys);

        var already = SignIn.Await(listener, nameof(ICommonListener.OnLinkAccount), () => AuthAPI.RequestLinkAccount(platform));
        // A repeated link counts as a success with its own message. It is answered on the client,
        // so the number of recorded requests stays at one.
        Assert.Equal("Already Linked.", ((GVLinkResult)already.Result!).msg);
        Assert.Single(S.State.RequestsTo(SandboxRole.Platform, "/api/v1/multi/account/link/sandbox"));

        var verify = SignIn.Await(listener, nameof(ICommonListener.OnVerify), () => AuthAPI.RequestVerify(platform));
        Assert.True(((GVBaseResult)verify.Result!).success);

        // Signing in with the linked test platform finds the same account.
        var token = CommonAPI.pfSessionToken;
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(platform, [])).Error);
        // A new sign-in brings a new session token, so sameness is tested on the server's account
        // object instead.
        Assert.NotEqual(token, CommonAPI.pfSessionToken);
        Assert.Same(account, S.State.Accounts.FindBySession(CommonAPI.pfSessionToken));

        // Removal of the current platform: logged out, the stored platform gone, the guest current.
        var unlink = SignIn.Await(listener, nameof(ICommonListener.OnUnlinkAccount), () => AuthAPI.RequestUnlinkAccount(platform));
        Assert.Null(unlink.Error);
        Assert.Equal("removed", ((GVBaseResult)unlink.Result!).msg);
        // Removal runs the platform's logout once. The refused verify further down raises the
        // count to 2, even though the platform was no longer linked.
        Assert.Equal(1, platform.Logouts);
        Assert.False(GVPlayerPrefs.HasKey(AuthAPI.KEY_PLATFORM_ID));
        Assert.Equal([PlatformID.Guest], AuthAPI.LinkedAccounts);
        Assert.Equal(PlatformID.Guest, AuthAPI.CurrentPlatformID);
        Assert.Equal([99], account.LinkedPlatformIds);

        // The server now says the test platform's login is not this account's: verify logs it out.
        var refused = SignIn.Await(listener, nameof(ICommonListener.OnVerify), () => AuthAPI.RequestVerify(platform));
        Assert.False(((GVBaseResult)refused.Result!).success);
        Assert.Contains("It's not allow auth.", ((GVBaseResult)refused.Result!).msg, StringComparison.Ordinal);
        Assert.Equal(2, platform.Logouts);

        // The guest, current again, did not count as signed in while the test platform was: nobody
        // is connected, so a removal is refused at once. Signed in again, a removal the server
        // refuses reaches the listener and the log as unhandled.
        Assert.False(AuthAPI.Connected);
        Assert.Equal(GVRESULT.FAILED, Assert.Throws<GVException>(() => AuthAPI.RequestUnlinkAccount(platform)).Result);
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", SignIn.NewUser()))).Error);
        // The server has no link to this platform for the account now signed in, so it refuses.
        // Since somebody is connected, the refusal comes back through the listener and not as a
        // throw.
        var failed = SignIn.Await(listener, nameof(ICommonListener.OnUnlinkAccount), () => AuthAPI.RequestUnlinkAccount(platform));
        Assert.Equal((null, GVRESULT.FAILED), (failed.Result, ((GVException)failed.Error!).Result));
        // Pumps instead of checking at once, because the exception may reach the log after the
        // listener has been called.
        Assert.True(SdkWorld.Pump(() => w.Log.Lines.Any(l => l.Level == Engine.LogLevel.Exception)));
    }

    /// <summary>
    /// Goes through the reasons a link can fail: nobody signed in, an identity token the server
    /// rejects, a reply without accounts, and a missing session token. The current platform and the
    /// linked list are checked after the first three.
    /// </summary>
    [Fact]
    public void Link_failures_reach_the_listener_and_change_nothing()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        var platform = new TestPlatformAuth { UserId = "x", IdpToken = "not-a-token" };
        AuthAPI.AddPlatform(platform);

        var nobody = SignIn.Await(listener, nameof(ICommonListener.OnLinkAccount), () => AuthAPI.RequestLinkAccount(platform));
        Assert.Null(nobody.Result);
        Assert.NotNull(nobody.Error);

        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", SignIn.NewUser()))).Error);
        var guest = AuthAPI.CurrentPlatformAuth;
        var unknown = SignIn.Await(listener, nameof(ICommonListener.OnLinkAccount), () => AuthAPI.RequestLinkAccount(platform));
        Assert.Equal(GVRESULT.FAILED, ((GVException)unknown.Error!).Result);

        // The reply claims success but lists no accounts. The client must treat that as a failure
        // and not store an empty list over the guest's link.
        S.Faults.Set(SandboxRole.Platform, platform.LinkAccountURL, Fault.Answer("{\"isSuccess\":true,\"msg\":\"\",\"data\":{\"accountList\":[]}}"));
        var empty = SignIn.Await(listener, nameof(ICommonListener.OnLinkAccount), () => AuthAPI.RequestLinkAccount(platform));
        Assert.Contains("AccountData is not exist", empty.Error!.Message, StringComparison.Ordinal);
        Assert.Same(guest, AuthAPI.CurrentPlatformAuth);
        Assert.Equal([PlatformID.Guest], AuthAPI.LinkedAccounts);

        // An empty token makes the link fail with INVALID_PARAMETER through the listener, while a
        // null token makes the removal throw ArgumentNullException at the call.
        CommonAPI.pfSessionToken = "";
        var noToken = SignIn.Await(listener, nameof(ICommonListener.OnLinkAccount), () => AuthAPI.RequestLinkAccount(platform));
        Assert.Equal(GVRESULT.INVALID_PARAMETER, ((GVException)noToken.Error!).Result);
        CommonAPI.pfSessionToken = null;
        Assert.Throws<ArgumentNullException>(() => AuthAPI.RequestUnlinkAccount(platform));
    }

    /// <summary>
    /// The list is handed over as Guest, GOOGLE, Kakao, Twitter and comes back as Twitter, Kakao,
    /// Guest, GOOGLE. Twitter and Kakao rank higher but are not registered, so the guest becomes
    /// current.
    /// </summary>
    [Fact]
    public void Linked_platforms_are_kept_in_priority_order_and_decide_the_current_one()
    {
        using var w = new SdkWorld();
        w.InitializeAgainst(S, new RecordingListener());
        AuthAPI.Initialize();
        AuthAPI.StoreLinkedAccounts([PlatformID.Guest, PlatformID.GOOGLE, PlatformID.Kakao, PlatformID.Twitter], null);
        Assert.Equal([PlatformID.Twitter, PlatformID.Kakao, PlatformID.Guest, PlatformID.GOOGLE], AuthAPI.LinkedAccounts);
        Assert.Equal(PlatformID.Guest, AuthAPI.CurrentPlatformID);   // the first registered linked platform
        // Being linked does not depend on being registered: Kakao counts as linked although no
        // platform object exists for it.
        Assert.True(AuthAPI.IsLinkedAccount(PlatformID.Kakao));

        // Passing null leaves the stored list as it was, with its four entries. It is not a way to
        // clear it.
        AuthAPI.StoreLinkedAccounts(null, null);
        Assert.Equal(4, AuthAPI.LinkedAccounts!.Count);
        AuthAPI.StoreLinkedAccounts([PlatformID.Kakao], null);
        // With Kakao as the single link and no registered platform for it, there is nothing to
        // choose, so the guest does not stay current.
        Assert.Null(AuthAPI.CurrentPlatformAuth);
    }
}
