using System.Reactive.Linq;
using System.Security.Cryptography;
using Engine;
using Engine.UI;
using GVBase;
using GVCommon;
using GVCore;
using Newtonsoft.Json.Linq;
using SampleGame.Account;
using PlatformID = GVCore.PlatformID;

namespace SampleGame.Hub;

/// <summary>
/// The player's account: at Intro the game sets the SDK up with its own listener and signs in as a
/// guest (a random platform user id made once and kept; the guest id the SDK stored goes back as
/// element 0), then opens its game-server session. The panel shows who is signed in and the consent
/// state, and runs every sign-in operation: guest and test-platform sign-in, sign-in with the last
/// platform, log out, link, verify and removal of the test platform, the channeling check, the
/// country, help and coupon pages. Removal is a confirm button: a tap while there is nothing to
/// remove says why.
/// </summary>
public sealed class AccountSection : IntroSection, ICommonListener
{
    public const string StatusKey = "Account";

    /// <summary>The game's own key (encrypted preferences) for the guest's platform user id.</summary>
    public const string GuestUserIdKey = "SampleGame.GuestPlatformUserId";

    /// <summary>
    /// Runs at Intro before the sign-in starts. When it returns true it has taken charge (a consent
    /// popup, say) and calls <see cref="StartSignIn"/> itself when it is done.
    /// </summary>
    public static Func<AccountSection, bool>? BeforeSignIn { get; set; }

    /// <summary>The game-server list as the SDK hands it to this listener (the Servers section reads it).</summary>
    public static event Action<GVGameServerListResult?, GVException?>? GameServerListReceived;

    /// <summary>A sign-in that ended without an account (Push shows why its token waits).</summary>
    public static event Action<Exception?>? SignInFailed;

    /// <summary>The section of the running Intro screen, or null.</summary>
    public static AccountSection? Current { get; private set; }

    private IntroHub? _hub;
    private SandboxPlatformAuth? _testPlatform;
    private bool _signingIn;
    private bool _opening;
    private Action? _whenSettled;
    private LocalText _state = HubText.L("acct_not_signed_in", "not signed in");
    private LocalText _last = LocalText.Empty;
    private string? _gvid;
    private string? _nickname;
    private Label? _info;
    private Label? _result;
    private CYUIConfirmButton? _unlink;

    public override string Title => "Account";

    /// <summary>The account id the game server gave, or null.</summary>
    public string? Gvid => _gvid;

    public bool SigningIn => _signingIn;

    /// <summary>
    /// True while the sign-in or the opening of its game-server session is under way. Other parts
    /// of the game that need a game session wait for it (<see cref="WhenGameSessionSettled"/>)
    /// instead of logging in to the game server themselves: two logins would start two numberings.
    /// </summary>
    public bool GameSessionPending => _signingIn || _opening;

    /// <summary>Runs <paramref name="then"/> once the sign-in and its game session have settled (at once when nothing is pending).</summary>
    public void WhenGameSessionSettled(Action then)
    {
        if (!GameSessionPending) then();
        else _whenSettled += then;
    }

    private void Settled()
    {
        var then = _whenSettled;
        _whenSettled = null;
        then?.Invoke();
    }

    public override void OnIntroStart(IntroHub hub)
    {
        _hub = hub;
        Current = this;
        var setup = (GVRESULT)CommonAPI.Initialize(this);
        if (setup != GVRESULT.SUCCESS)
        {
            _state = HubText.L("acct_no_sdk", "SDK not set up: {0}", setup);
            Refresh();
            return;
        }
        AuthAPI.Initialize();
        _testPlatform = new SandboxPlatformAuth();
        AuthAPI.AddPlatform(_testPlatform);
        if (BeforeSignIn?.Invoke(this) == true)
        {
            _state = HubText.L("acct_waiting_consent", "waiting for consent");
            Refresh();
            return;
        }
        StartSignIn();
    }

    /// <summary>Signs in as this device's guest; the outcome arrives at <see cref="OnAuth"/>.</summary>
    public void StartSignIn()
    {
        if (_signingIn || AuthAPI.Connected) return;
        _signingIn = true;
        _state = HubText.L("acct_signing_in", "signing in as guest…");
        Refresh();
        var storedGuestId = GVPlayerPrefs.GetString(GuestAuth.KEY_PLATFORM_ACCOUNT_ID, "") ?? "";
        List<object?> login = [storedGuestId, null, CommonAPI.RuntimeOS, "", "", GuestPlatformUserId(), CommonAPI.channel ?? "", "", "GUEST"];
        AuthAPI.RequestAuth(PlatformID.Guest, login);
    }

    /// <summary>The guest's platform user id: random, made on the first start and kept.</summary>
    private static string GuestPlatformUserId()
    {
        var id = GVPlayerPrefs.GetString(GuestUserIdKey, null);
        if (!string.IsNullOrEmpty(id)) return id;
        id = "guest-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        GVPlayerPrefs.SetString(GuestUserIdKey, id);
        GVPlayerPrefs.Save();
        return id;
    }

    public override void BuildPanel(IntroHub hub, RectTransform content)
    {
        var go = content.GameObject;
        _info = UIFactory.Label(go, "AccountInfo", "", 12, new Color(0.15f, 0.15f, 0.2f));
        _info.RichText = false; // names and messages from the platform, shown as written
        _info.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 100), new Vector2(8, -2), new Vector2(0, 1));
        _info.ShrinkToFit(8); // a wrapped line must not run into the buttons below

        Row(go, 0, ("Sign in", HubText.L("acct_sign_in", "Sign in"), StartSignIn), ("Log out", HubText.L("acct_log_out", "Log out"), LogOut), ("Link test", HubText.L("acct_link_test", "Link test"), LinkTest));
        Row(go, 1, ("Test sign-in", HubText.L("acct_test_sign_in", "Test sign-in"), TestSignIn), ("Last platform", HubText.L("acct_last_platform", "Last platform"), LastPlatform), ("Verify", HubText.L("acct_verify_button", "Verify"), Verify));
        _unlink = ConfirmButton(go, "Account_Unlink", HubText.L("acct_remove_test", "Remove test"), 2, 0, Unlink, UnlinkRefused);
        Row(go, 2, 1, ("Channeling", HubText.L("acct_channeling", "Channeling"), Channeling), ("Country", HubText.L("acct_country", "Country"), CommonAPI.RequestCountryCode));
        Row(go, 3, ("Help page", HubText.L("acct_help", "Help page"), () => Page(false)), ("Coupon", HubText.L("acct_coupon", "Coupon"), () => Page(true)));

        _result = UIFactory.Label(go, "AccountResult", "", 12, new Color(0.25f, 0.25f, 0.3f));
        _result.RichText = false;
        _result.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 66), new Vector2(8, -250), new Vector2(0, 1));
        _result.ShrinkToFit(8);
        Refresh();
    }

    public override void OnPanelShown(IntroHub hub) => Refresh();

    private const float RowTop = -110, RowStep = 34;

    private static Vector2 Slot(int row, int column) => new(8 + column * 102, RowTop - row * RowStep);

    private static void Row(GameObject parent, int row, params (string Text, LocalText Caption, Action Click)[] buttons) => Row(parent, row, 0, buttons);

    private static void Row(GameObject parent, int row, int firstColumn, params (string Text, LocalText Caption, Action Click)[] buttons)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var (text, caption, click) = buttons[i];
            var b = UIFactory.Button(parent, "Account_" + text.Replace(' ', '_'), "", click, new Color(0.2f, 0.45f, 0.9f), 12).Show(caption);
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(96, 30), Slot(row, firstColumn + i), new Vector2(0, 1));
        }
    }

    /// <summary>A button that looks disabled while its action cannot run, and says why when tapped then.</summary>
    private static CYUIConfirmButton ConfirmButton(GameObject parent, string name, LocalText text, int row, int column, Action click, Action refused)
    {
        var bg = UIFactory.Panel(parent, name, new Color(0.2f, 0.45f, 0.9f), 8);
        var button = bg.GameObject.AddComponent<CYUIConfirmButton>();
        button.TargetGraphic = bg;
        var label = UIFactory.Label(bg.GameObject, "Text", "", 12, Color.White, TextAnchor.MiddleCenter).Show(text);
        label.RectTransform.Stretch();
        button.OnClick.AddListener(click);
        button.onDisableClick.AddListener(refused);
        bg.RectTransform.Place(new Vector2(0, 1), new Vector2(96, 30), Slot(row, column), new Vector2(0, 1));
        return button;
    }

    private void LogOut()
    {
        if (!AuthAPI.Connected)
        {
            Show(HubText.L("acct_nobody", "nobody is signed in"));
            return;
        }
        AuthAPI.RequestLogoutAll();
    }

    private void LinkTest()
    {
        if (!AuthAPI.Connected || _testPlatform == null)
        {
            Show(HubText.L("acct_sign_in_first", "sign in first"));
            return;
        }
        Show(HubText.L("acct_linking", "linking the test platform…"));
        AuthAPI.RequestLinkAccount(_testPlatform);
    }

    /// <summary>Signs in with the sandbox's test platform (its own account, or the one it is linked to).</summary>
    private void TestSignIn()
    {
        if (_testPlatform == null || _signingIn) return;
        _signingIn = true;
        _state = HubText.L("acct_signing_in_test", "signing in with the test platform…");
        Show(LocalText.Empty);
        AuthAPI.RequestAuth(_testPlatform, new List<object?>());
    }

    /// <summary>Signs in again with the platform stored last, as a game does at its start.</summary>
    private void LastPlatform()
    {
        if (_signingIn) return;
        var stored = (PlatformID)GVPlayerPrefs.GetInt(AuthAPI.KEY_PLATFORM_ID, (int)PlatformID.None);
        if (!AuthAPI.LoginWithLastPlatform())
        {
            Show(HubText.L("acct_last_none", "last platform: none stored"));
            return;
        }
        _signingIn = true;
        _state = HubText.L("acct_signing_in_last", "signing in with the last platform…");
        Show(HubText.L("acct_last", "last platform: {0}{1}", stored, stored == PlatformID.Guest ? HubText.L("acct_last_guest", " (the guest's login needs its parameters: this fails)") : ""));
    }

    /// <summary>Checks the current platform's login against the session; the answer arrives at <see cref="OnVerify"/>.</summary>
    private void Verify()
    {
        var platform = AuthAPI.CurrentPlatformAuth;
        if (platform == null)
        {
            Show(HubText.L("acct_sign_in_first", "sign in first"));
            return;
        }
        Show(HubText.L("acct_verifying", "verifying {0}…", platform.ID));
        AuthAPI.RequestVerify(platform);
    }

    private bool CanUnlink => AuthAPI.Connected && AuthAPI.IsLinkedAccount(PlatformID.Dev_windows) && _testPlatform != null;

    private void Unlink()
    {
        if (!CanUnlink)
        {
            UnlinkRefused();
            return;
        }
        Show(HubText.L("acct_removing", "removing the test platform…"));
        try
        {
            AuthAPI.RequestUnlinkAccount(_testPlatform!);
        }
        catch (Exception ex) when (ex is GVException or ArgumentException)
        {
            Show(HubText.L("acct_removal_refused", "removal refused: {0}", IntroHub.Brief(ex)));
        }
    }

    private void UnlinkRefused() =>
        Show(AuthAPI.Connected ? HubText.L("acct_nothing_link_first", "nothing to remove: link the test platform first") : HubText.L("acct_nothing_sign_in_first", "nothing to remove: sign in first"));

    /// <summary>Asks the platform whether sign-in, social features and analytics are allowed in the player's country.</summary>
    private void Channeling()
    {
        Show(HubText.L("acct_channeling_checking", "checking the channeling country…"));
        try
        {
            CommonAPI.__Observable.RequestCorlayChannelingCountryCheckAsObservable().Subscribe(
                d => MainThread.Post(() => Show(d == null ? HubText.L("acct_channeling_none", "channeling: no answer") : HubText.L("acct_channeling_result", "channeling {0}: login {1} · social {2} · analytics {3}", d.reqCountryCd ?? "-", YesNo(d.UseLogin), YesNo(d.UseSocial), YesNo(d.UseBloomly)))),
                ex => MainThread.Post(() => Show(HubText.L("acct_channeling_failed", "channeling check failed: {0}", IntroHub.Brief(ex)))));
        }
        catch (Exception ex)
        {
            Show(HubText.L("acct_channeling_failed", "channeling check failed: {0}", ex.Message));
        }
    }

    private static LocalText YesNo(bool value) => value ? HubText.L("word_yes", "yes") : HubText.L("word_no", "no");

    private void Page(bool coupon)
    {
        if (_gvid == null)
        {
            Show(HubText.L("acct_sign_in_first", "sign in first"));
            return;
        }
        if (coupon) CommonAPI.RequestCouponUrl(_gvid);
        else CommonAPI.RequestInGameCs(_gvid);
    }

    // ---- the game server's session ---------------------------------------------------------

    /// <summary>Opens the game-server session for the signed-in account: its id becomes the Authorization of later requests.</summary>
    private void OpenGameSession()
    {
        if (!CommonAPI.IsGetVersionInfo)
        {
            _state = HubText.L("acct_no_game_server", "signed in (no game server this start)");
            Refresh();
            Settled();
            return;
        }
        if (!string.IsNullOrEmpty(CommonAPI.SessionID))
        {
            // Another part of the game opened one already; a second login would restart the numbering.
            _state = HubText.L("acct_session_open", "signed in (the game session was open already)");
            Refresh();
            Settled();
            return;
        }
        _opening = true;
        try
        {
            CommonAPI.__Observable.RequestAsObservable("user/login", new WebData().Add("pfSessionToken", CommonAPI.pfSessionToken))
                .Finally(() => MainThread.Post(() =>
                {
                    _opening = false;
                    Settled();
                }))
                .Subscribe(reply =>
                {
                    var data = GVJson.GetPropAsObject(reply, "data");
                    if (!GVJson.GetPropAsBool(reply, "success", false) || data == null)
                    {
                        _state = HubText.L("acct_refused", "signed in; game server refused: {0}", GVJson.GetPropAsString(reply, "msg", ""));
                        Refresh();
                        return;
                    }
                    CommonAPI.SessionID = GVJson.GetPropAsString(data, "sessionId", "");
                    _gvid = GVJson.GetPropAsString(data, "gvid", "");
                    _nickname = GVJson.GetPropAsString(data, "nickname", "");
                    _state = HubText.L("acct_signed_in", "signed in");
                    Refresh();
                }, ex =>
                {
                    _state = HubText.L("acct_unreachable", "signed in; game server unreachable");
                    Log.Warning("[Account] user/login: " + ex.Message);
                    Refresh();
                });
        }
        catch (GVException ex)
        {
            _opening = false;
            _state = HubText.L("acct_signed_in_error", "signed in; {0}", ex.Message);
            Refresh();
            Settled();
        }
    }

    // ---- listener ------------------------------------------------------------------------

    public void OnAuth(GVAuthResult? result, PlatformID platformId, Exception? error)
    {
        _signingIn = false;
        if (result == null)
        {
            _state = HubText.L("acct_failed", "sign-in failed: {0}", IntroHub.Brief(error));
            Refresh();
            Settled();
            SignInFailed?.Invoke(error);
            return;
        }
        _state = HubText.L("acct_opening_with", "signed in with {0}; opening the game session…", platformId);
        Refresh();
        AuthAPI.__Internal.OnPlatformAuthComplete(platformId);
        OpenGameSession();
    }

    public void OnLogout(GVBaseResult? result)
    {
        _gvid = null;
        _nickname = null;
        _state = result?.success == true ? HubText.L("acct_signed_out", "signed out") : HubText.L("acct_sign_out_failed", "sign-out failed");
        Refresh();
    }

    public void OnLinkAccount(GVLinkResult? result, PlatformID platformId, Exception? error) =>
        Show(result != null ? HubText.L("acct_linked_platform", "linked {0}: {1}", platformId, result.msg) : HubText.L("acct_link_failed", "link failed: {0}", IntroHub.Brief(error)));

    public void OnUnlinkAccount(GVBaseResult? result, GVException? error) =>
        Show(result != null ? HubText.L("acct_removed_test", "removed the test platform: {0}", result.msg) : HubText.L("acct_remove_failed", "removal failed: {0}", IntroHub.Brief(error)));

    public void OnVerify(GVBaseResult? result, PlatformID platformId) =>
        Show(HubText.L("acct_verify", "verify {0}: {1}", platformId, result?.success == true ? HubText.L("word_ok", "ok") : HubText.L("acct_failed_reason", "failed ({0})", result?.msg)));

    public void OnCountryCode(GVCountryCodeResult? result, GVException? error) =>
        Show(result != null ? HubText.L("acct_country_ip", "country by IP: {0}", result.countryCode) : HubText.L("acct_country_failed", "country failed: {0}", error?.Result));

    public void OnInGameCs(GVInGameCsResult? result, GVException? error) =>
        Show(result != null ? HubText.L("acct_help_page", "help page:\n{0}", result.url) : HubText.L("acct_help_failed", "help page failed: {0}", error?.Result));

    public void OnCouponUrl(GVCouponResult? result, GVException? error) =>
        Show(result != null ? HubText.L("acct_coupon_page", "coupon page:\n{0}", result.url) : HubText.L("acct_coupon_failed", "coupon page failed: {0}", error?.Result));

    public void OnGetVersion(GVVersionResult? result, GVException? error) { }
    public void OnAdjustIDSave(GVAdjustIDSaveResult? result, GVException? error) { }
    public void OnGameServerList(GVGameServerListResult? result, GVException? error) => GameServerListReceived?.Invoke(result, error);
    public void OnGrantPermission(GVBaseResult? result) { }
    public void OnReferrerReceive(GVBaseResult? result) { }

    // ---- showing ------------------------------------------------------------------------

    private void Show(LocalText text)
    {
        _last = text;
        Refresh();
    }

    /// <summary>What the status board (and so the log) says: who is signed in, never an account id, and whether consent is held.</summary>
    public LocalText Summary()
    {
        var who = _gvid is { Length: > 0 } && AuthAPI.Connected
            ? HubText.L("acct_signed_in_as", "signed in as {0}", AuthAPI.CurrentPlatformID == PlatformID.Guest ? HubText.L("acct_as_guest", "guest") : HubText.L("acct_as_test", "test player"))
            : _state;
        var consent = CommonAPI.IsAcceptTerms(null) ? HubText.L("acct_consent_ok", "consent ✓") : HubText.L("acct_consent_missing", "consent missing");
        return who + " · " + consent;
    }

    private void Refresh()
    {
        _hub?.SetStatus(StatusKey, Summary());
        _info?.Show(Details());
        _result?.Show(_last);
        if (_unlink != null) _unlink.Interactable = CanUnlink;
    }

    private LocalText Details()
    {
        var platform = AuthAPI.CurrentPlatformAuth;
        var linked = AuthAPI.LinkedAccounts == null ? "-" : string.Join(", ", AuthAPI.LinkedAccounts);
        var agreed = GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99) switch
        {
            1 => HubText.L("acct_agreed", "agreed"),
            0 => HubText.L("acct_not_agreed", "not agreed"),
            _ => HubText.L("acct_never_asked", "never asked"),
        };
        LocalText OnOff(bool on) => on ? HubText.L("word_on", "on") : HubText.L("word_off", "off");
        return LocalText.Join("\n", [
            _state,
            _gvid is { Length: > 0 } ? HubText.L("acct_account", "account {0} · {1}", _gvid, _nickname) : HubText.L("acct_no_account", "account -"),
            HubText.L("acct_platform_only", "platform {0}{1}", platform == null ? "-" : platform.ID.ToString(), AuthAPI.Connected ? HubText.L("acct_connected", " (connected)") : ""),
            HubText.L("acct_linked_list", "linked {0}", linked),
            HubText.L("acct_terms_line", "terms {0} · {1} · push {2} · night {3}", agreed, CommonAPI.CurrentAreaTermsType, OnOff(PushAPI.IsAgreePush), OnOff(PushAPI.IsNightAgreePush)),
            HubText.L("acct_session", "game session {0}", string.IsNullOrEmpty(CommonAPI.SessionID) ? HubText.L("word_closed", "closed") : HubText.L("word_open", "open"))]);
    }
}
