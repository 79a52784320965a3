using Engine;
using Engine.UI;
using GVCore;

namespace SampleGame.Hub;

/// <summary>
/// Push: the player's push and night-push consent (changed through the platform), the device token's
/// registration, and the pushes the device delivers. Push starts once the player is signed in, since
/// the token is registered for the signed-in account.
/// </summary>
public sealed class PushSection : IntroSection, IPushListener
{
    public const string StatusKey = "Push";

    private readonly List<string> _messages = [];
    private IntroHub? _hub;
    private bool _started;
    private LocalText _registration = HubText.L("push_token_waiting", "token: waiting");
    private LocalText? _lastChange;
    private Toggle? _push;
    private Toggle? _night;
    private Label? _detail;
    private Label? _inbox;

    public override string Title => "Push";

    /// <summary>The pushes received so far, oldest first.</summary>
    public IReadOnlyList<string> Messages => _messages;

    public override void OnIntroStart(IntroHub hub)
    {
        _hub = hub;
        AuthAPI.OnPlatformAuthComplete += OnSignedIn;
        AccountSection.SignInFailed += OnSignInFailed;
        hub.GameObject.AddComponent<Unsubscriber>().OnGone = () =>
        {
            AuthAPI.OnPlatformAuthComplete -= OnSignedIn;
            AccountSection.SignInFailed -= OnSignInFailed;
        };
        if (AuthAPI.Connected) Start();
        Refresh();
    }

    private void OnSignedIn(GVCore.PlatformID id) => Start();

    // No account, so no token registration for now: say why instead of waiting (a later sign-in starts push).
    private void OnSignInFailed(Exception? error)
    {
        if (_started) return;
        _registration = HubText.L("push_token_failed", "token not registered: {0}", IntroHub.Brief(error));
        Refresh();
    }

    private void Start()
    {
        if (_started) return;
        _started = true;
        var result = PushAPI.Initialize(this, true);
        Log.Info("[Push] PushAPI.Initialize: " + result);
        Refresh();
    }

    public override void BuildPanel(IntroHub hub, RectTransform content)
    {
        var go = content.GameObject;
        _push = UIFactory.Toggle(go, "PushConsent", "", PushAPI.IsAgreePush, _ => Ask(), 14).Show(HubText.L("push_toggle", "Push notifications"));
        _push.RectTransform.Place(new Vector2(0, 1), new Vector2(300, 28), new Vector2(8, -4), new Vector2(0, 1));
        _night = UIFactory.Toggle(go, "NightPushConsent", "", PushAPI.IsNightAgreePush, _ => Ask(), 14).Show(HubText.L("push_night_toggle", "Night-time push (21:00–08:00)"));
        _night.RectTransform.Place(new Vector2(0, 1), new Vector2(300, 28), new Vector2(8, -38), new Vector2(0, 1));

        _detail = UIFactory.Label(go, "PushDetail", "", 12, new Color(0.25f, 0.25f, 0.3f));
        _detail.RichText = false; // the server's answers
        _detail.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 48), new Vector2(8, -74), new Vector2(0, 1));
        _detail.ShrinkToFit(8); // a wordier language or a longer answer must not run into the button below

        var remind = UIFactory.Button(go, "ScheduleReminder", "", ScheduleReminder, new Color(0.2f, 0.45f, 0.9f), 13).Show(HubText.L("push_remind", "Schedule a reminder"));
        remind.RectTransform.Place(new Vector2(0, 1), new Vector2(180, 30), new Vector2(8, -126), new Vector2(0, 1));

        var title = UIFactory.Label(go, "InboxTitle", "", 13, new Color(0.1f, 0.2f, 0.45f)).Show(HubText.L("push_received_title", "Received"));
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(300, 20), new Vector2(8, -166), new Vector2(0, 1));
        _inbox = UIFactory.Label(go, "Inbox", "", 13, new Color(0.15f, 0.15f, 0.2f));
        _inbox.RichText = false; // push texts are shown as written, never as markup
        _inbox.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 130), new Vector2(8, -188), new Vector2(0, 1));
        Refresh();
    }

    public override void OnPanelShown(IntroHub hub) => Refresh();

    private void Ask()
    {
        if (_push == null || _night == null) return;
        if (!AuthAPI.Connected)
        {
            _lastChange = HubText.L("push_sign_in_first", "sign in first");
            Refresh();
            return;
        }
        // Read the wished values before the refresh puts the toggles back to the consent held now.
        var (push, night) = (_push.IsOn, _night.IsOn);
        _lastChange = HubText.L("push_asking", "asking the server…");
        Refresh();
        PushAPI.RequestPushAgreeTerms(push, night);
    }

    private void ScheduleReminder()
    {
        var result = GVNotification.Make().SetID("daily_reminder").SetTitle("Galvor Puzzle")
            .SetMessage("오늘의 퍼즐이 기다려요! · Today's puzzle is waiting").SetDelay(3600);
        var code = PushAPI.AddSchedule(result);
        _lastChange = code == GVRESULT.SUCCESS ? HubText.L("push_reminder_ok", "reminder handed to the device (this desktop build shows none)") : HubText.L("push_reminder_refused", "reminder refused: {0}", code);
        Refresh();
    }

    public void OnRegisterToken(GVRegisterPushToken? result, GVException? error)
    {
        _registration = result != null ? HubText.L("push_token_ok", "token registered") : HubText.L("push_token_failed", "token not registered: {0}", error?.Result.ToString() ?? "error");
        Refresh();
    }

    /// <summary>
    /// A push without text is stored as a placeholder, so it still counts in the summary and takes
    /// an inbox line.
    /// </summary>
    public void OnReceivePushMessage(GVPushMessage result)
    {
        _messages.Add(result.message ?? "(empty push)");
        Log.Info("[Push] received: " + result.message);
        Refresh();
    }

    public void OnPushTermsChanged(GVPushTermsChanged? result, GVException? error)
    {
        _lastChange = result != null ? HubText.L("push_consent_saved", "consent saved") : HubText.L("push_consent_failed", "consent not changed: {0}", error?.Result.ToString() ?? "error");
        Refresh();
    }

    private static LocalText Mark(bool on) => on ? HubText.L("word_on", "on") : HubText.L("word_off", "off");

    private void Refresh()
    {
        // The toggles always show the consent the SDK holds (a refused change snaps back).
        _push?.SetIsOnWithoutNotify(PushAPI.IsAgreePush);
        _night?.SetIsOnWithoutNotify(PushAPI.IsNightAgreePush);
        var summary = HubText.L("push_summary", "push {0} · night {1} · {2}", Mark(PushAPI.IsAgreePush), Mark(PushAPI.IsNightAgreePush), _registration)
            + (_messages.Count > 0 ? HubText.L("push_received_count", " · {0} received", _messages.Count) : "");
        _hub?.SetStatus(StatusKey, summary);
        _detail?.Show(summary + (_lastChange is null ? "" : "\n" + _lastChange));
        // Newest first, as many as the box holds; a long one wraps, and one too long is cut with "…".
        if (_inbox != null)
        {
            if (_messages.Count == 0) _inbox.Show(HubText.L("push_nothing", "nothing yet"));
            else TextFit.Newest(_inbox.Unfollow(), _messages.TakeLast(6).Reverse());
        }
    }
}
