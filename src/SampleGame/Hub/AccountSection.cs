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

    /// <summary>The section of the running Intro screen, or null.</summary>
    public static AccountSection? Current { get; private set; }

    private IntroHub? _hub;
    private SandboxPlatformAuth? _testPlatform;
    private bool _signingIn;
    private bool _opening;
    private Action? _whenSettled;
    private string _state = "not signed in";
    private string _last = "";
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
            _state = "SDK not set up: " + setup;
            Refresh();
            return;
        }
        AuthAPI.Initialize();
        _testPlatform = new SandboxPlatformAuth();
        AuthAPI.AddPlatform(_testPlatform);
        if (BeforeSignIn?.Invoke(this) == true)
        {
            _state = "waiting for consent";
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
        _state = "signing in as guest…";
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

        Row(go, 0, ("Sign in", StartSignIn), ("Log out", LogOut), ("Link test", LinkTest));
        Row(go, 1, ("Test sign-in", TestSignIn), ("Last platform", LastPlatform), ("Verify", Verify));
        _unlink = ConfirmButton(go, "Account_Unlink", "Remove test", 2, 0, Unlink, UnlinkRefused);
        Row(go, 2, 1, ("Channeling", Channeling), ("Country", CommonAPI.RequestCountryCode));
        Row(go, 3, ("Help page", () => Page(false)), ("Coupon", () => Page(true)));

        _result = UIFactory.Label(go, "AccountResult", "", 12, new Color(0.25f, 0.25f, 0.3f));
        _result.RichText = false;
        _result.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 66), new Vector2(8, -250), new Vector2(0, 1));
        Refresh();
    }

    public override void OnPanelShown(IntroHub hub) => Refresh();

    private const float RowTop = -110, RowStep = 34;

    private static Vector2 Slot(int row, int column) => new(8 + column * 102, RowTop - row * RowStep);

    private static void Row(GameObject parent, int row, params (string Text, Action Click)[] buttons) => Row(parent, row, 0, buttons);

    private static void Row(GameObject parent, int row, int firstColumn, params (string Text, Action Click)[] buttons)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var (text, click) = buttons[i];
            var b = UIFactory.Button(parent, "Account_" + text.Replace(' ', '_'), text, click, new Color(0.2f, 0.45f, 0.9f), 12);
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(96, 30), Slot(row, firstColumn + i), new Vector2(0, 1));
        }
    }

    /// <summary>A button that looks disabled while its action cannot run, and says why when tapped then.</summary>
    private static CYUIConfirmButton ConfirmButton(GameObject parent, string name, string text, int row, int column, Action click, Action refused)
    {
        var bg = UIFactory.Panel(parent, name, new Color(0.2f, 0.45f, 0.9f), 8);
        var button = bg.GameObject.AddComponent<CYUIConfirmButton>();
        button.TargetGraphic = bg;
        var label = UIFactory.Label(bg.GameObject, "Text", text, 12, Color.White, TextAnchor.MiddleCenter);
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
            Show("nobody is signed in");
            return;
        }
        AuthAPI.RequestLogoutAll();
    }

    private void LinkTest()
    {
        if (!AuthAPI.Connected || _testPlatform == null)
        {
            Show("sign in first");
            return;
        }
        Show("linking the test platform…");
        AuthAPI.RequestLinkAccount(_testPlatform);
    }

    /// <summary>Signs in with the sandbox's test platform (its own account, or the one it is linked to).</summary>
    private void TestSignIn()
    {
        if (_testPlatform == null || _signingIn) return;
        _signingIn = true;
        _state = "signing in with the test platform…";
        Show("");
        AuthAPI.RequestAuth(_testPlatform, new List<object?>());
    }

    /// <summary>Signs in again with the platform stored last, as a game does at its start.</summary>
    private void LastPlatform()
    {
        if (_signingIn) return;
        var stored = (PlatformID)GVPlayerPrefs.GetInt(AuthAPI.KEY_PLATFORM_ID, (int)PlatformID.None);
        if (!AuthAPI.LoginWithLastPlatform())
        {
            Show("last platform: none stored");
            return;
        }
        _signingIn = true;
        _state = "signing in with the last platform…";
        Show("last platform: " + stored + (stored == PlatformID.Guest ? " (the guest's login needs its parameters: this fails)" : ""));
    }

    /// <summary>Checks the current platform's login against the session; the answer arrives at <see cref="OnVerify"/>.</summary>
    private void Verify()
    {
        var platform = AuthAPI.CurrentPlatformAuth;
        if (platform == null)
        {
            Show("sign in first");
            return;
        }
        Show("verifying " + platform.ID + "…");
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
        Show("removing the test platform…");
        try
        {
            AuthAPI.RequestUnlinkAccount(_testPlatform!);
        }
        catch (Exception ex) when (ex is GVException or ArgumentException)
        {
            Show("removal refused: " + IntroHub.Brief(ex));
        }
    }

    private void UnlinkRefused() =>
        Show(AuthAPI.Connected ? "nothing to remove: link the test platform first" : "nothing to remove: sign in first");

    /// <summary>Asks the platform whether sign-in, social features and analytics are allowed in the player's country.</summary>
    private void Channeling()
    {
        Show("checking the channeling country…");
        try
        {
            CommonAPI.__Observable.RequestCorlayChannelingCountryCheckAsObservable().Subscribe(
                d => MainThread.Post(() => Show(d == null ? "channeling: no answer" : $"channeling {d.reqCountryCd ?? "-"}: login {YesNo(d.UseLogin)} · social {YesNo(d.UseSocial)} · analytics {YesNo(d.UseBloomly)}")),
                ex => MainThread.Post(() => Show("channeling check failed: " + IntroHub.Brief(ex))));
        }
        catch (Exception ex)
        {
            Show("channeling check failed: " + ex.Message);
        }
    }

    private static string YesNo(bool value) => value ? "yes" : "no";

    private void Page(bool coupon)
    {
        if (_gvid == null)
        {
            Show("sign in first");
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
            _state = "signed in (no game server this start)";
            Refresh();
            Settled();
            return;
        }
        if (!string.IsNullOrEmpty(CommonAPI.SessionID))
        {
            // Another part of the game opened one already; a second login would restart the numbering.
            _state = "signed in (the game session was open already)";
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
                        _state = "signed in; game server refused: " + GVJson.GetPropAsString(reply, "msg", "");
                        Refresh();
                        return;
                    }
                    CommonAPI.SessionID = GVJson.GetPropAsString(data, "sessionId", "");
                    _gvid = GVJson.GetPropAsString(data, "gvid", "");
                    _nickname = GVJson.GetPropAsString(data, "nickname", "");
                    _state = "signed in";
                    Refresh();
                }, ex =>
                {
                    _state = "signed in; game server unreachable";
                    Log.Warning("[Account] user/login: " + ex.Message);
                    Refresh();
                });
        }
        catch (GVException ex)
        {
            _opening = false;
            _state = "signed in; " + ex.Message;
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
            _state = "sign-in failed: " + IntroHub.Brief(error);
            Refresh();
            Settled();
            return;
        }
        _state = "signed in with " + platformId + "; opening the game session…";
        Refresh();
        AuthAPI.__Internal.OnPlatformAuthComplete(platformId);
        OpenGameSession();
    }

    public void OnLogout(GVBaseResult? result)
    {
        _gvid = null;
        _nickname = null;
        _state = result?.success == true ? "signed out" : "sign-out failed";
        Refresh();
    }

    public void OnLinkAccount(GVLinkResult? result, PlatformID platformId, Exception? error) =>
        Show(result != null ? "linked " + platformId + ": " + result.msg : "link failed: " + IntroHub.Brief(error));

    public void OnUnlinkAccount(GVBaseResult? result, GVException? error) =>
        Show(result != null ? "removed the test platform: " + result.msg : "removal failed: " + IntroHub.Brief(error));

    public void OnVerify(GVBaseResult? result, PlatformID platformId) =>
        Show("verify " + platformId + ": " + (result?.success == true ? "ok" : "failed (" + result?.msg + ")"));

    public void OnCountryCode(GVCountryCodeResult? result, GVException? error) =>
        Show(result != null ? "country by IP: " + result.countryCode : "country failed: " + error?.Result);

    public void OnInGameCs(GVInGameCsResult? result, GVException? error) =>
        Show(result != null ? "help page:\n" + result.url : "help page failed: " + error?.Result);

    public void OnCouponUrl(GVCouponResult? result, GVException? error) =>
        Show(result != null ? "coupon page:\n" + result.url : "coupon page failed: " + error?.Result);

    public void OnGetVersion(GVVersionResult? result, GVException? error) { }
    public void OnAdjustIDSave(GVAdjustIDSaveResult? result, GVException? error) { }
    public void OnGameServerList(GVGameServerListResult? result, GVException? error) => GameServerListReceived?.Invoke(result, error);
    public void OnGrantPermission(GVBaseResult? result) { }
    public void OnReferrerReceive(GVBaseResult? result) { }

    // ---- showing ------------------------------------------------------------------------

    private void Show(string text)
    {
        _last = text;
        Refresh();
    }

    /// <summary>What the status board (and so the log) says: who is signed in, never an account id, and whether consent is held.</summary>
    public string Summary()
    {
        var who = _gvid is { Length: > 0 } && AuthAPI.Connected
            ? "signed in as " + (AuthAPI.CurrentPlatformID == PlatformID.Guest ? "guest" : "test player")
            : _state;
        var consent = CommonAPI.IsAcceptTerms(null) ? "consent ✓" : "consent missing";
        return $"{who} · {consent}";
    }

    private void Refresh()
    {
        _hub?.SetStatus(StatusKey, Summary());
        if (_info != null) _info.Text = Details();
        if (_result != null) _result.Text = _last;
        if (_unlink != null) _unlink.Interactable = CanUnlink;
    }

    private string Details()
    {
        var platform = AuthAPI.CurrentPlatformAuth;
        var linked = AuthAPI.LinkedAccounts == null ? "-" : string.Join(", ", AuthAPI.LinkedAccounts);
        var agreed = GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99) switch { 1 => "agreed", 0 => "not agreed", _ => "never asked" };
        return string.Join("\n",
            _state,
            _gvid is { Length: > 0 } ? $"account {_gvid} · {_nickname}" : "account -",
            $"platform {(platform == null ? "-" : platform.ID.ToString())}{(AuthAPI.Connected ? " (connected)" : "")}",
            $"linked {linked}",
            $"terms {agreed} · {CommonAPI.CurrentAreaTermsType} · push {(PushAPI.IsAgreePush ? "on" : "off")} · night {(PushAPI.IsNightAgreePush ? "on" : "off")}",
            $"game session {(string.IsNullOrEmpty(CommonAPI.SessionID) ? "closed" : "open")}");
    }
}
