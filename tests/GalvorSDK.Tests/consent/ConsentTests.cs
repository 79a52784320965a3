/*
 * Checks how consent to the terms is judged, stored, sent and cleared, from the server's reply
 * fields down to the forms posted back. The consent state lives in static members of CommonAPI,
 * PushAPI and AuthAPI, so a test that writes it opens an SdkWorld first, and the last test proves
 * that the next world starts clean. Tests that talk to the sandbox initialise the SDK against it,
 * take a session token from SignedInToken, subscribe to the request and then pump frames until a
 * reply or an error arrives. They then compare three places: the form the sandbox recorded, the
 * stored preferences and the push flags.
 */
using GVBase;
using GVCommon;
using GVCore;
using Newtonsoft.Json.Linq;
using Sandbox;
using PlatformID = GVCore.PlatformID;

namespace GalvorSDK.Tests.Platform;

public class ConsentTests : IClassFixture<SandboxFixture>
{
    private const string AgreePath = "/api/policy/v2/gvid/agree/request/byPfSessionToken/forClient";
    private const string ModifyPath = "/api/v1/push/agree/modify/forClient";

    private readonly SandboxFixture _fx;

    public ConsentTests(SandboxFixture fx)
    {
        _fx = fx;
        // xUnit builds a new instance for each test case but shares one fixture across the class.
        // Without this reset, requests from earlier cases would remain recorded and the Single()
        // check on the modify request could fail.
        fx.ResetFaultsAndRecords();
    }

    private SandboxServers S => _fx.Servers;

    /// <summary>
    /// The re-agree flag outranks the times: 5 and 7 with "Y" still count as missing. Without the
    /// flag one non-zero time is enough, so (0, 7) passes and only (0, 0) is missing.
    /// </summary>
    [Theory]
    // terms, privacy, re-agree -> consent missing
    [InlineData(0L, 0L, false, true)]
    [InlineData(0L, 0L, true, true)]
    [InlineData(5L, 7L, true, true)]
    [InlineData(0L, 7L, false, false)]
    [InlineData(5L, 0L, false, false)]
    [InlineData(5L, 7L, false, false)]
    public void Consent_is_missing_when_asked_again_or_with_neither_agreement_time(long terms, long privacy, bool reAgree, bool missing)
    {
        var info = new JObject { ["termsAgreeUnixTS"] = terms, ["privacyAgreeUnixTS"] = privacy, ["needReAgreePolicyYn"] = reAgree ? "Y" : "N" };
        var reply = new GVAuthResponse(new JObject { ["isSuccess"] = true, ["data"] = new JObject { ["policyAgreeInfo"] = info } });
        Assert.Equal(missing, CommonAPI.__Observable.IsConsentMissing(reply.PolicyAgreeInfo!));

        // Empty data carries no agreement info at all, and that must read as missing consent. The
        // ! only quiets the compiler, so IsConsentMissing has to cope with whatever
        // PolicyAgreeInfo yields here.
        var none = new GVAuthResponse(new JObject { ["isSuccess"] = true, ["data"] = new JObject() });
        Assert.True(CommonAPI.__Observable.IsConsentMissing(none.PolicyAgreeInfo!));
    }

    /// <summary>
    /// Names are matched by case, so "privacy_policy" is rejected while "PRIVACY_POLICY" maps.
    /// Numeric text is accepted too: "3" gives Noti, while "7" and "None" both end up as Use.
    /// </summary>
    [Theory]
    [InlineData("PRIVACY_POLICY", TermsType.Privacy)]
    [InlineData("USE_OF_PUSH_NOTIFICATIONS", TermsType.Noti)]
    [InlineData("TRANSFER_OF_PERSONAL_DATA_OUTSIDE_THE_EU", TermsType.TransferData)]
    [InlineData("USE_OF_NIGHT_PUSH_NOTIFICATIONS", TermsType.NightNoti)]
    [InlineData("TERMS_OF_SERVICES", TermsType.Use)]
    [InlineData("None", TermsType.Use)]
    [InlineData("3", TermsType.Noti)]
    [InlineData("7", TermsType.Use)]
    [InlineData("privacy_policy", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Server_codes_map_to_items(string? code, TermsType? item)
    {
        // ThrowsAny also accepts subclasses such as ArgumentNullException, so the null, empty and
        // unknown codes can share one expectation.
        if (item == null) Assert.ThrowsAny<ArgumentException>(() => CommonAPI.GetTermsType(code));
        else Assert.Equal(item, CommonAPI.GetTermsType(code, "KR", "N"));
    }

    /// <summary>
    /// With no temporary choice KR still sends push "Y" and night "N", while FR and US send "N" for
    /// both. Only the GDPR row gains the age check and transfer keys. The last row shows that a
    /// temporary choice overrides the US default.
    /// </summary>
    public static TheoryData<string, bool, bool?, string[], string, string> AgreementForms => new()
    {
        // country, gdpr target, temporary push choices (null: none), form keys, pushAgreeYn, nightPushAgreeYn
        { "KR", false, null, ["gameCd", "pfSessionToken", "termsAgreeYn", "privacyAgreeYn", "pushAgreeYn", "nightPushAgreeYn", "deviceModel"], "Y", "N" },
        { "FR", true, null, ["gameCd", "pfSessionToken", "termsAgreeYn", "privacyAgreeYn", "pushAgreeYn", "nightPushAgreeYn", "ageCheckCompletedYn", "privacyTransferAgreeYn", "deviceModel"], "N", "N" },
        { "US", false, null, ["gameCd", "pfSessionToken", "termsAgreeYn", "privacyAgreeYn", "pushAgreeYn", "nightPushAgreeYn", "deviceModel"], "N", "N" },
        { "US", false, true, ["gameCd", "pfSessionToken", "termsAgreeYn", "privacyAgreeYn", "pushAgreeYn", "nightPushAgreeYn", "deviceModel"], "Y", "Y" },
    };

    [Theory]
    [MemberData(nameof(AgreementForms))]
    public void The_agreement_form_follows_the_regime(string country, bool gdpr, bool? temp, string[] keys, string push, string night)
    {
        using var w = new SdkWorld();
        var listener = new RecordingListener();
        w.InitializeAgainst(S, listener);
        // The throw is expected because nothing has been agreed yet. The call still matters: it is
        // the only place where the country and GDPR flag of this case enter the SDK, and the form
        // below depends on them.
        Assert.Throws<NotAcceptTermsException>(() => CommonAPI.__Internal.ReadVersionReply(VersionReply(country, gdpr)));
        if (temp is { } t) CommonAPI.SetTempAcceptTerms(t, t);
        CommonAPI.pfSessionToken = SignedInToken();

        GVRESULT? result = null;
        Exception? error = null;
        // Both outcomes are captured, so a failed request ends the pump at once and shows up in
        // the null check on error instead of as a timeout.
        CommonAPI.__Observable.OnRequestAgreeTermsAsObservable("player-1").Subscribe(r => result = r, e => error = e);
        Assert.True(SdkWorld.Pump(() => result != null || error != null));

        Assert.Null(error);
        var form = S.State.RequestsTo(SandboxRole.Platform, AgreePath).Last().Form;
        // The comparison is ordered, so moving a form key breaks it. It stops at "os"; that key
        // and those after it are not compared.
        Assert.Equal(keys, form.Keys.TakeWhile(k => k != "os"));
        Assert.Equal((push, night), (form["pushAgreeYn"], form["nightPushAgreeYn"]));
        Assert.Equal((push == "Y", night == "Y"), (PushAPI.IsAgreePush, PushAPI.IsNightAgreePush));
        // The default of 99 separates a stored value from an absent key, which a default of 0 or 1
        // could hide.
        Assert.Equal(1, GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99));
        Assert.Equal("player-1", GVPlayerPrefs.GetString(CommonAPI.AGREEDID, null));
    }

    [Fact]
    public void The_stored_agreement_keeps_the_first_id_survives_a_reload_and_goes_with_delete_terms()
    {
        // The random name gives this test its own preference directory, which all three worlds
        // below share so that stored values can pass from one to the next.
        var home = Path.Combine(Path.GetTempPath(), "gv-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new SdkWorld(persistentDir: home))
            {
                CommonAPI.SetAcceptTerms(true, "first");
                CommonAPI.SetAcceptTerms(true, "second");
                Assert.Equal("first", GVPlayerPrefs.GetString(CommonAPI.AGREEDID, null));
            }
            using (var w = new SdkWorld(keepPrefs: true, persistentDir: home))
            {
                GVPlayerPrefs.Reload();
                // A null id asks whether there is an agreement at all, without tying it to a
                // player.
                Assert.True(CommonAPI.IsAcceptTerms(null));
                Assert.True(CommonAPI.IsAcceptTerms("first"));
                // "AgreedID" keeps the first player; the record of agreements answers for the second.
                Assert.True(CommonAPI.IsAcceptTerms("second"));
                Assert.False(CommonAPI.IsAcceptTerms("third"));
                Assert.Equal("first", GVPlayerPrefs.GetString(CommonAPI.AGREEDID, null));

                // The record is bounded: the oldest ids go first, the stored first agreement stays.
                for (var i = 0; i < CommonAPI.AgreedIdsLimit; i++) CommonAPI.SetAcceptTerms(true, "p" + i);
                // Adding exactly AgreedIdsLimit new ids pushes "second" out but still leaves room
                // for "p0", which pins the bound to the exact count. "first" is still accepted
                // because AGREEDID holds it separately.
                Assert.False(CommonAPI.IsAcceptTerms("second"));
                Assert.True(CommonAPI.IsAcceptTerms("p0") && CommonAPI.IsAcceptTerms("first"));

                // Sets temporary choices first, so the check that DeleteTerms clears those flags
                // has something to clear.
                CommonAPI.SetTempAcceptTerms(true, false);
                CommonAPI.DeleteTerms();
                // The two keys are cleared differently: AGREETERMS stays present with the value 0,
                // while AGREEDID is removed.
                Assert.Equal(0, GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99));
                Assert.False(GVPlayerPrefs.HasKey(CommonAPI.AGREEDID));
                Assert.False(CommonAPI.IsAcceptTerms("p0"));
                Assert.False(CommonAPI.isTempPrivacyTerm || CommonAPI.isTempUseTerm || CommonAPI.isTempNotiTerm);
            }
            // A third world on the same directory shows that the deletion itself was stored, not
            // just applied in memory.
            using (var w = new SdkWorld(keepPrefs: true, persistentDir: home))
            {
                GVPlayerPrefs.Reload();
                Assert.False(CommonAPI.IsAcceptTerms(null));
            }
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// The transfer flag is set only under GDPR. Under None the same call records its choices but
    /// they do not add up to acceptance, so the regime has to be set before consent is asked for.
    /// </summary>
    [Theory]
    [InlineData(AreaTermsType.Kr, false, true)]
    [InlineData(AreaTermsType.ETC, false, true)]
    [InlineData(AreaTermsType.GDPR, true, true)]
    [InlineData(AreaTermsType.None, false, false)]
    public void Temporary_consent_counts_by_regime(AreaTermsType regime, bool transfer, bool accepted)
    {
        using var w = new SdkWorld();
        CommonAPI.CurrentAreaTermsType = regime;
        Assert.False(CommonAPI.IsAcceptTerms(null));
        CommonAPI.SetTempAcceptTerms(false, true);
        Assert.Equal(transfer, CommonAPI.isTempTransferDataTerm);
        Assert.Equal(accepted, CommonAPI.IsAcceptTerms(null));
        // The pair is passed on as given: night push may be on while push is off.
        Assert.Equal((false, true), (PushAPI.IsAgreePush, PushAPI.IsNightAgreePush));
        CommonAPI.DeleteTempAcceptTerms();
        Assert.False(CommonAPI.IsAcceptTerms(null));
        Assert.Contains("DeleteTempAcceptTerms called", w.Log.All, StringComparison.Ordinal);
        Assert.Contains("push : False   night push : True", w.Log.All, StringComparison.Ordinal);
    }

    [Fact]
    public void A_push_consent_change_reaches_the_account_and_needs_a_session_token()
    {
        using var w = new SdkWorld();
        w.InitializeAgainst(S, new RecordingListener());
        // The missing token is reported by the call itself, before anyone subscribes, so the
        // exception is caught directly and not through an error callback.
        Assert.Throws<ArgumentNullException>(() => CommonAPI.__Observable.OnRequestModifyPushTermsAsObservable(true, false));

        CommonAPI.pfSessionToken = SignedInToken();
        // Looks the account up in the sandbox by the same token, so the later check reads what the
        // server stored and not what the client believes.
        var account = S.State.Accounts.FindBySession(CommonAPI.pfSessionToken)!;
        GVBaseResult? result = null;
        CommonAPI.__Observable.OnRequestModifyPushTermsAsObservable(true, false).Subscribe(r => result = r);
        Assert.True(SdkWorld.Pump(() => result != null));
        Assert.True(result!.success);
        Assert.Equal("modified", result.msg);
        Assert.Equal((true, false), (account.Policy.PushAgree, account.Policy.NightPushAgree));
        // Single also proves that the refused call above sent no request. Take(4) leaves the keys
        // after the consent fields unchecked.
        Assert.Equal(["gameCd", "pfSessionToken", "pushAgreeYn", "nightPushAgreeYn"],
            S.State.RequestsTo(SandboxRole.Platform, ModifyPath).Single().Form.Keys.Take(4));
    }

    [Fact]
    public void The_process_state_reset_clears_the_sign_in_and_push_facades()
    {
        using (var w = new SdkWorld())
        {
            w.InitializeAgainst(S, new RecordingListener());
            AuthAPI.Initialize();
            AuthAPI.StoreLinkedAccounts([PlatformID.Guest], null);
            AuthAPI.IsAuthorized = true;
            AuthAPI.OnPlatformAuthLogout += () => { };
            PushAPI.__Internal.SetPushTerms(true, true);
        }
        // Nothing is cleared by hand between the two blocks, so the empty values must come from
        // ending the first world or starting the second.
        using (new SdkWorld())
        {
            Assert.Empty(AuthAPI.Platforms);
            Assert.Null(AuthAPI.CurrentPlatformAuth);
            Assert.Null(AuthAPI.LinkedAccounts);
            Assert.False(AuthAPI.IsAuthorized);
            Assert.False(PushAPI.IsAgreePush || PushAPI.IsNightAgreePush);
        }
    }

    /// <summary>A platform session token of a fresh sandbox guest account.</summary>
    /// <summary>A session token of a new guest account, used by a connected platform (account calls need one).</summary>
    private string SignedInToken()
    {
        // The token alone is not enough for account calls: a connected platform must also be
        // current, so every caller gets both from here.
        AuthAPI.SetCurrent(new TestPlatformAuth { Connected = true });
        // Blocks on .Result without stepping frames, which works because this request goes
        // straight to the sandbox and not through the engine. A new user id each time keeps the
        // accounts of different tests apart.
        using var http = new HttpClient();
        var reply = http.PostAsync(S.PlatformAddress + "/api/v1/login/guest/getLoginToken", new FormUrlEncodedContent([
            new("platformUserId", SignIn.NewUser()), new("gameCd", "testgame"), new("platformId", "99"), new("timeZoneId", "Asia/Seoul"),
            new("timeZoneOffsetSec", "32400"), new("lang", "ko"), new("locale", "KR"), new("deviceModel", "m")])).Result;
        return (string)JObject.Parse(reply.Content.ReadAsStringAsync().Result)["data"]!["pfSessionToken"]!;
    }

    /// <summary>
    /// A version reply with one required item, so reading it while nothing is agreed demands
    /// consent. The country and GDPR flag are the parts the cases vary.
    /// </summary>
    private static JObject VersionReply(string country, bool gdpr) => new()
    {
        ["isSuccess"] = true,
        ["data"] = new JObject
        {
            ["server_addr"] = "http://127.0.0.1:1/",
            ["countryInfo"] = new JObject { ["countryCd"] = country, ["gdprTargetYn"] = gdpr ? "Y" : "N" },
            ["gdprAgeCheckUrl"] = "http://127.0.0.1:1/age",
            ["countryTermsInfos"] = new JArray(new JObject { ["cd"] = "TERMS_OF_SERVICES", ["required"] = true }),
        },
    };
}
