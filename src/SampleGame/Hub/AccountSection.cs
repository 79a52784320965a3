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
/// state, and offers log out, a test-platform link, the country, help and coupon pages.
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
        _info = UIFactory.Label(go, "AccountInfo", "", 13, new Color(0.15f, 0.15f, 0.2f));
        _info.RichText = false; // names and messages from the platform, shown as written
        _info.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 150), new Vector2(8, -4), new Vector2(0, 1));

        Row(go, 0, ("Sign in", StartSignIn), ("Log out", LogOut), ("Link test", LinkTest));
        Row(go, 1, ("Country", CommonAPI.RequestCountryCode), ("Help page", () => Page(false)), ("Coupon", () => Page(true)));

        _result = UIFactory.Label(go, "AccountResult", "", 12, new Color(0.25f, 0.25f, 0.3f));
        _result.RichText = false;
        _result.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 70), new Vector2(8, -244), new Vector2(0, 1));
        Refresh();
    }

    public override void OnPanelShown(IntroHub hub) => Refresh();

    private static void Row(GameObject parent, int row, params (string Text, Action Click)[] buttons)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var (text, click) = buttons[i];
            var b = UIFactory.Button(parent, "Account_" + text.Replace(' ', '_'), text, click, new Color(0.2f, 0.45f, 0.9f), 13);
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(96, 30), new Vector2(8 + i * 102, -160 - row * 38), new Vector2(0, 1));
        }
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
        _state = "signed in; opening the game session…";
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
        Show(result != null ? "linked: " + result.msg : "link failed: " + error?.Message);

    public void OnUnlinkAccount(GVBaseResult? result, GVException? error) =>
        Show(result != null ? "removed: " + result.msg : "removal failed: " + error?.Message);

    public void OnVerify(GVBaseResult? result, PlatformID platformId) =>
        Show("verify " + platformId + ": " + (result?.success == true ? "ok" : result?.msg));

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

    /// <summary>What the status board says: who is signed in and whether consent is held.</summary>
    public string Summary()
    {
        var who = _gvid is { Length: > 0 } ? $"guest #{_gvid}" : _state;
        var consent = CommonAPI.IsAcceptTerms(null) ? "consent ✓" : "consent missing";
        return $"{who} · {consent}";
    }

    private void Refresh()
    {
        _hub?.SetStatus(StatusKey, Summary());
        if (_info != null) _info.Text = Details();
        if (_result != null) _result.Text = _last;
    }

    private string Details()
    {
        var platform = AuthAPI.CurrentPlatformAuth;
        var linked = AuthAPI.LinkedAccounts == null ? "-" : string.Join(", ", AuthAPI.LinkedAccounts);
        var agreed = GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99) switch { 1 => "agreed", 0 => "not agreed", _ => "never asked" };
        return string.Join("\n",
            _state,
            _gvid is { Length: > 0 } ? $"account {_gvid} · {_nickname}" : "account -",
            $"platform {(platform == null ? "-" : platform.ID.ToString())}{(AuthAPI.Connected ? " (connected)" : "")} · linked {linked}",
            $"terms: {agreed} · regime {CommonAPI.CurrentAreaTermsType}",
            $"push {(PushAPI.IsAgreePush ? "on" : "off")} · night push {(PushAPI.IsNightAgreePush ? "on" : "off")}",
            $"game session {(string.IsNullOrEmpty(CommonAPI.SessionID) ? "closed" : "open")}");
    }
}
