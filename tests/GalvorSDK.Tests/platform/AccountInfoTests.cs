/*
 * Runs the SDK's guest sign-in and its account information requests (country, advertising id,
 * customer service, coupon, channeling check) against local sandbox servers. Most tests start an
 * SdkWorld, issue a request, then compare the answer with the form the server recorded. Results
 * come back in two ways: observables are driven to their end by Run, and listener callbacks are
 * collected through SignIn.Await. The servers are shared by the whole class, so the constructor
 * puts their state back before each test, and a test sets its own faults and rules after that.
 */
using System.Globalization;
using System.Reactive.Linq;
using GVBase;
using GVCommon;
using GVCore;
using Newtonsoft.Json.Linq;
using Sandbox;
using PlatformID = GVCore.PlatformID;

namespace GalvorSDK.Tests.Platform;

public class AccountInfoTests : IClassFixture<SandboxFixture>
{
    private readonly SandboxFixture _fx;

    /// <summary>
    /// xUnit makes a new instance for each test but keeps one fixture for the class, so whatever an
    /// earlier test changed on the servers has to be undone here.
    /// </summary>
    public AccountInfoTests(SandboxFixture fx)
    {
        _fx = fx;
        fx.ResetFaultsAndRecords();
        fx.Servers.State.Version.CountryCd = "KR";
        // Cleared first, so that a rule for a single country such as "JP" does not outlive its
        // test. The "*" entry then serves tests that add no rule of their own.
        fx.Servers.State.Channeling.Clear();
        fx.Servers.State.Channeling["*"] = new ChannelingRule();
    }

    private SandboxServers S => _fx.Servers;

    [Fact]
    public void The_guest_form_holds_its_eight_fields_in_order_and_an_empty_id_is_made_from_the_device()
    {
        using var w = new SdkWorld();
        var guest = new GuestAuth { ID = PlatformID.Guest };
        // Position 0 is the id, and positions 2 to 8 are os, mid, actoken, uid, channel,
        // subchannel and loginType. The form repeats the uid as platformUserId, which makes eight
        // fields, and the "x" at position 1 does not appear in it.
        var login = Run(guest.LoginAsObservable(["", "x", "android", "m1", "t1", "u1", "c1", "s1", "l1"])).Value!;

        Assert.Equal("platformUserId=u1&os=android&mid=m1&actoken=t1&uid=u1&channel=c1&subchannel=s1&loginType=l1", login.WebData!.ToString());
        Assert.Equal(CommonAPI.__Internal.GetUUID(), login.AccessToken);
        Assert.Equal(Engine.SystemInfo.DeviceName + "_ZUNO_Android", login.AccessToken);
        Assert.Equal(login.AccessToken, guest.Account!.UserId);
        // Making up an id is logged as one error, and the id itself must not show in the log.
        Assert.Single(w.Log.Lines, l => l.Level == Engine.LogLevel.Error);
        Assert.DoesNotContain(login.AccessToken!, w.Log.All, StringComparison.Ordinal);

        // Cleared so that the next check sees only the lines of the sign-in with a given id.
        w.Log.Clear();
        // A null at position 1 and a surplus tenth value are both accepted without an error.
        var given = Run(guest.LoginAsObservable(["g-7", null, "a", "b", "c", "d", "e", "f", "g", "tenth"])).Value!;
        Assert.Equal("g-7", given.AccessToken);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == Engine.LogLevel.Error);
        // The id must be a string: the number 12 is treated like an empty id and replaced by the
        // device's own.
        Assert.Equal(CommonAPI.__Internal.GetUUID(), Run(guest.LoginAsObservable([12, null, "a", "b", "c", "d", "e", "f", "g"])).Value!.AccessToken);

        // This step stores the id in the player preferences; the logout below removes both the
        // stored key and the account.
        guest.RequestSessionTokenPostProcessor("g-7", null);
        Assert.Equal("g-7", GVPlayerPrefs.GetString(GuestAuth.KEY_PLATFORM_ACCOUNT_ID, null));
        guest.OnLogout();
        Assert.Null(guest.Account);
        Assert.False(GVPlayerPrefs.HasKey(GuestAuth.KEY_PLATFORM_ACCOUNT_ID));
        Assert.False(Run(guest.OnLinkedPlatformAsObservable()).Value);
        // The refusal arrives as the observable's error, not as an exception from the call itself.
        var link = Assert.IsType<GVException>(Run(guest.LinkAccountAsObservable([])).Error);
        Assert.Contains("You can't link account to guest.", link.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Form_numbers_are_written_in_the_invariant_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Swedish writes U+2212 for minus and a comma for the decimal point.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
            // The three values cover the sign, the decimal point and a number too large for 32
            // bits.
            Assert.Equal("n=-32400&f=1.5&l=12345678901", new WebData().Add("n", -32400).Add("f", 1.5).Add("l", 12345678901L).ToString());
        }
        finally
        {
            // Restored even when the assertion fails, so that code run later on this thread does
            // not inherit Swedish formatting.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_guest_of_another_id_sends_its_own_values_and_fails_without_them()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        var tamsk = new GuestAuth { ID = PlatformID.Guest_TAMSK };
        // Registered before use, so that the sign-in can run with this instance and the values set
        // on it below.
        AuthAPI.AddPlatform(tamsk);

        // The instance has no platformUserId, auze or did yet, and the missing value comes back
        // through the listener instead of being thrown at the caller.
        var missing = SignIn.Auth(listener, () => AuthAPI.RequestAuth(tamsk, SignIn.GuestParams("t1", "u1")));
        Assert.IsType<ArgumentNullException>(missing.Error);

        tamsk.platformUserId = SignIn.NewUser();
        tamsk.auze = "key";
        tamsk.did = "device";
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(tamsk, SignIn.GuestParams("t1", "u1"))).Error);
        // Single also proves that the first attempt failed before anything was sent to this path.
        var form = S.State.RequestsTo(SandboxRole.Platform, "/api/v1/login/guest/getLoginToken").Single().Form;
        // The platform's own values follow the first 14 fields, so a field added ahead of them
        // shifts this window.
        Assert.Equal(["deviceModel", "platformUserId", "auze", "did", "appid", "os"], form.Keys.Skip(14).Take(6));
        Assert.Equal(("92", Engine.Application.Identifier), (form["platformId"], form["appid"]));
    }

    [Fact]
    public void Country_advertising_id_and_page_requests_answer_the_listener()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        SignIn.Start(w, S, listener);
        // Sets the country the sandbox reports for the caller's address, which the request below
        // must return.
        S.State.CountryByIp = "JP";

        var country = SignIn.Await(listener, nameof(ICommonListener.OnCountryCode), CommonAPI.RequestCountryCode);
        var c = Assert.IsType<GVCountryCodeResult>(country.Result);
        Assert.Equal(("JP", "ok", (string?)null), (c.countryCode, c.msg, c.gdprTargetYn));
        Assert.Equal(true, (bool?)c.packetData!["isSuccess"]);

        // Before sign-in there is no session token: the save fails in the caller's frame.
        Assert.Throws<ArgumentNullException>(() => CommonAPI.__Internal.RequestAdjustIDSave("ad-1"));
        // A null id is dropped quietly, even without a session: nothing is thrown, and as the next
        // line shows, neither call reached the server.
        CommonAPI.__Internal.RequestAdjustIDSave(null);
        Assert.Empty(S.State.RequestsTo(SandboxRole.Platform, CommonAPI.ADJUST_ID_SAVE_ACT));

        // Signing in supplies the session token that the save needs and by which the server finds
        // the account.
        Assert.Null(SignIn.Auth(listener, () => AuthAPI.RequestAuth(PlatformID.Guest, SignIn.GuestParams("g1", SignIn.NewUser()))).Error);
        var account = S.State.Accounts.FindBySession(CommonAPI.pfSessionToken)!;
        var saved = SignIn.Await(listener, nameof(ICommonListener.OnAdjustIDSave), () => CommonAPI.__Internal.RequestAdjustIDSave("ad-1"));
        Assert.Equal("saved", ((GVAdjustIDSaveResult)saved.Result!).msg);
        Assert.Equal("ad-1", account.AdvertisingId);
        Assert.Equal("ad-1", CommonAPI.GetAdjustADID());
        // Only the first six keys and their order are fixed here; fields after them are not
        // checked.
        Assert.Equal(["pfSessionToken", "gameCd", "adjustAppToken", "adjustIdType", "adjustId", "deviceModel"],
            S.State.RequestsTo(SandboxRole.Platform, CommonAPI.ADJUST_ID_SAVE_ACT).Single().Form.Keys.Take(6));

        // A failed save keeps the id saved before.
        S.Faults.Set(SandboxRole.Platform, CommonAPI.ADJUST_ID_SAVE_ACT, Fault.Error("NOPE"));
        // The server refuses "ad-2", so the locally kept id must stay "ad-1": it may change only
        // after a successful save.
        var failedSave = SignIn.Await(listener, nameof(ICommonListener.OnAdjustIDSave), () => CommonAPI.__Internal.RequestAdjustIDSave("ad-2"));
        Assert.Equal(GVRESULT.FAILED, ((GVException)failedSave.Error!).Result);
        Assert.Equal("ad-1", CommonAPI.GetAdjustADID());

        var cs = SignIn.Await(listener, nameof(ICommonListener.OnInGameCs), () => CommonAPI.RequestInGameCs(account.Gvid));
        var page = Assert.IsType<GVInGameCsResult>(cs.Result);
        Assert.StartsWith(S.PlatformAddress + "/web/cs?gvid=" + account.Gvid, page.url, StringComparison.Ordinal);
        Assert.StartsWith(S.PlatformAddress + "/web/cs/direct?", page.directURL, StringComparison.Ordinal);
        Assert.Equal(GVJson.ObjectPlaceholder, page.msg);
        using var http = new HttpClient();
        // Opens the address for real, to show that it leads to a page for this account and is not
        // just well formed.
        Assert.Contains(account.Gvid, http.GetStringAsync(page.url).Result, StringComparison.Ordinal);

        var coupon = SignIn.Await(listener, nameof(ICommonListener.OnCouponUrl), () => CommonAPI.RequestCouponUrl(account.Gvid));
        Assert.StartsWith(S.PlatformAddress + "/web/coupon?", ((GVCouponResult)coupon.Result!).url, StringComparison.Ordinal);
        Assert.Equal(["gameCd", "gvid", "langCulture"], S.State.RequestsTo(SandboxRole.Platform, CommonAPI.COUPON_ACT).Single().Form.Keys.Take(3));
        // A null account id is refused at once in the caller's frame, without going through the
        // listener.
        Assert.Throws<ArgumentNullException>(() => CommonAPI.RequestCouponUrl(null));
    }

    /// <summary>
    /// Each row gives a path, the fault set on it, the callback that must answer and the expected
    /// code. An unknown server error becomes FAILED, while maintenance has a code of its own. A
    /// successful answer without usable data becomes NOT_EXIST_DATA, which for the country includes
    /// an empty data object. A dropped connection becomes NETWORK_ERROR.
    /// </summary>
    public static TheoryData<string, Fault, string, GVRESULT> InfoFailures => new()
    {
        { CommonAPI.COUNTRY_ACT, Fault.Error("SOMETHING"), nameof(ICommonListener.OnCountryCode), GVRESULT.FAILED },
        { CommonAPI.COUNTRY_ACT, Fault.Answer("{\"isSuccess\":true,\"data\":{}}"), nameof(ICommonListener.OnCountryCode), GVRESULT.NOT_EXIST_DATA },
        { CommonAPI.COUNTRY_ACT, Fault.Error("SYSTEM_MAINTENANCE"), nameof(ICommonListener.OnCountryCode), GVRESULT.SYSTEM_MAINTENANCE },
        { CommonAPI.IN_GAME_CS_ACT, Fault.Error("SOMETHING"), nameof(ICommonListener.OnInGameCs), GVRESULT.FAILED },
        { CommonAPI.IN_GAME_CS_ACT, Fault.Drop(), nameof(ICommonListener.OnInGameCs), GVRESULT.NETWORK_ERROR },
        { CommonAPI.COUPON_ACT, Fault.Error("SOMETHING"), nameof(ICommonListener.OnCouponUrl), GVRESULT.FAILED },
        { CommonAPI.COUPON_ACT, Fault.Answer("{\"isSuccess\":true}"), nameof(ICommonListener.OnCouponUrl), GVRESULT.NOT_EXIST_DATA },
    };

    [Theory]
    [MemberData(nameof(InfoFailures))]
    public void Information_request_failures_reach_their_callback(string path, Fault fault, string callback, GVRESULT code)
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        w.InitializeAgainst(S, listener);
        S.Faults.Set(SandboxRole.Platform, path, fault);
        // The last arm stands for the coupon path, so a row with a new path needs an arm of its
        // own or it will start the wrong request.
        Action start = path switch
        {
            CommonAPI.COUNTRY_ACT => CommonAPI.RequestCountryCode,
            CommonAPI.IN_GAME_CS_ACT => () => CommonAPI.RequestInGameCs("1"),
            _ => () => CommonAPI.RequestCouponUrl("1"),
        };

        var call = SignIn.Await(listener, callback, start);

        Assert.Null(call.Result);
        // Accepts subclasses of GVException too, because the code is what matters here.
        Assert.Equal(code, Assert.IsAssignableFrom<GVException>(call.Error).Result);
        if (path != CommonAPI.COUNTRY_ACT)   // the page requests raise their failure again, unhandled
            Assert.True(SdkWorld.Pump(() => w.Log.Lines.Any(l => l.Level == Engine.LogLevel.Exception)));
    }

    [Fact]
    public void The_page_requests_refuse_an_unknown_account()
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        w.InitializeAgainst(S, listener);
        // No fault is set: the sandbox itself refuses the unknown id, and the refusal must keep
        // its specific code instead of turning into a general failure.
        var call = SignIn.Await(listener, nameof(ICommonListener.OnInGameCs), () => CommonAPI.RequestInGameCs("no-such-player"));
        Assert.Equal(GVRESULT.INVALID_PARAMETER, ((GVException)call.Error!).Result);
    }

    [Fact]
    public void The_channeling_check_reads_its_record_and_refuses_a_country_where_sign_in_is_not_allowed()
    {
        using var w = new SdkWorld();
        // Before initialization the call itself throws, so there is no observable to subscribe to
        // and Run is not used.
        Assert.Throws<NullReferenceException>(() => CommonAPI.__Observable.RequestCorlayChannelingCountryCheckAsObservable());
        // Naming a country in termsCountrySelector makes the check send it as reqCountryCd, and so
        // the server applies the "JP" rule.
        w.InitializeAgainst(S, new RecordingListener(), c => c["termsCountrySelector"] = "JP");
        S.State.Channeling["JP"] = new ChannelingRule(UseLogin: true, UseSocial: false, UseBloomly: false);

        var data = Run(CommonAPI.__Observable.RequestCorlayChannelingCountryCheckAsObservable());
        Assert.Equal(("JP", true, false, false), (data.Value!.reqCountryCd, data.Value.UseLogin, data.Value.UseSocial, data.Value.UseBloomly));
        Assert.Equal(["gameCd", "reqCountryCd"], S.State.RequestsTo(SandboxRole.Platform, CommonAPI.CHANNELING_CHECK_ACT).Single().Form.Keys.Take(2));

        // The server now refuses sign-in for this country, which has an exception type of its own
        // so that callers can tell it from other failures.
        S.State.Channeling["JP"] = new ChannelingRule(NotAllowAuth: true);
        Assert.IsType<NotAllowAuthException>(Run(CommonAPI.__Observable.RequestCorlayChannelingCountryCheckAsObservable()).Error);

        // The code only resembles the refusal and the answer carries no data. IsType matches the
        // exact type, so this must end as a plain GVException about the missing data.
        S.Faults.Set(SandboxRole.Platform, CommonAPI.CHANNELING_CHECK_ACT, Fault.Answer("{\"isSuccess\":false,\"errorCd\":\"NOT_ALLOW_AUTH_X\"}"));
        var noData = Assert.IsType<GVException>(Run(CommonAPI.__Observable.RequestCorlayChannelingCountryCheckAsObservable()).Error);
        Assert.Contains("A data field is null", noData.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_automatic_country_the_channeling_check_sends_no_country()
    {
        using var w = new SdkWorld();
        // No country is configured here, so the field is left out of the form altogether, and the
        // country in the answer is the one the server took from the address.
        w.InitializeAgainst(S, new RecordingListener());
        S.State.CountryByIp = "KR";
        var data = Run(CommonAPI.__Observable.RequestCorlayChannelingCountryCheckAsObservable());
        Assert.Equal("KR", data.Value!.reqCountryCd);
        Assert.False(S.State.RequestsTo(SandboxRole.Platform, CommonAPI.CHANNELING_CHECK_ACT).Single().Form.Has("reqCountryCd"));
    }

    /// <summary>
    /// Subscribes and pumps until the sequence completes or fails, then returns the last value
    /// together with the error, so a test can inspect a failure without catching it. A sequence
    /// that completes empty gives the default value and no error; one that never ends fails the
    /// assertion.
    /// </summary>
    private static (T? Value, Exception? Error) Run<T>(IObservable<T> source)
    {
        T? value = default;
        Exception? error = null;
        var done = false;
        source.Subscribe(v => value = v, e => { error = e; done = true; }, () => done = true);
        Assert.True(SdkWorld.Pump(() => done));
        return (value, error);
    }
}
