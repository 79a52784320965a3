using Engine;
using Engine.UI;
using GVCommon;
using GVCore;

namespace SampleGame.Hub;

/// <summary>
/// Terms: before the Account section signs in, the game asks for consent with the SDK's terms
/// popup when <see cref="CommonAPI.IsAcceptTerms"/> says it is missing, then signs in with the
/// player's choices (the sign-in sends them to the platform, which stores the agreement, so the
/// next start does not ask). A back-key close leaves the player signed out; the panel opens the
/// popup again.
/// </summary>
public sealed class TermsSection : IntroSection
{
    public const string StatusKey = "Terms";

    private static readonly TermsType[] DefaultTerms = [TermsType.Use, TermsType.Privacy, TermsType.Noti];

    private IntroHub? _hub;
    private AccountSection? _account;
    private CYUITermsPopup? _popup;
    private string _last = "";
    private Label? _info;

    public TermsSection() => AccountSection.BeforeSignIn = BeforeSignIn;

    public override string Title => "Terms";

    /// <summary>The open popup, or null.</summary>
    public CYUITermsPopup? Popup => _popup.IsAlive() ? _popup : null;

    public override void OnIntroStart(IntroHub hub)
    {
        _hub = hub;
        // The sign-in stores the agreement: show it.
        AuthAPI.OnPlatformAuthComplete += OnSignedIn;
        hub.GameObject.AddComponent<Unsubscriber>().OnGone = () => AuthAPI.OnPlatformAuthComplete -= OnSignedIn;
        Refresh();
    }

    private void OnSignedIn(GVCore.PlatformID id) => Refresh();

    // Runs in the Account section's start, before it signs in: true when the popup takes over.
    private bool BeforeSignIn(AccountSection account)
    {
        _account = account;
        _hub ??= GameObject.FindObjectOfType<IntroHub>();
        if (CommonAPI.IsAcceptTerms(null))
        {
            _last = "consent held";
            Refresh();
            return false;
        }
        Open();
        return true;
    }

    private void Open()
    {
        if (Popup != null) return;
        var terms = CommonAPI.SetTermTypeData()?.ToArray() ?? DefaultTerms;
        CYUITermsPopup.SetCloseHandler(() => Log.Info("[Terms] the player closed the terms with the back key"));
        var popup = GameObject.Instantiate(CYUITemplates.TermsPopup()).GetComponent<CYUITermsPopup>()!;
        popup.onCompleteHandler = OnTermsDone;
        popup.SetTermsPopup(terms, null);
        _popup = popup;
        _last = "asking: " + string.Join(", ", terms);
        Log.Info("[Terms] asking for consent: " + string.Join(", ", terms));
        Refresh();
    }

    private void OnTermsDone(GVRESULT result)
    {
        _popup = null;
        if (result == GVRESULT.SUCCESS)
        {
            _last = $"agreed · push {Mark(PushAPI.IsAgreePush)} · night {Mark(PushAPI.IsNightAgreePush)}";
            Log.Info("[Terms] " + _last);
            Refresh();
            _account?.StartSignIn();
            return;
        }
        _last = "not answered: open Terms to answer";
        Log.Info("[Terms] " + result);
        Refresh();
    }

    public override void BuildPanel(IntroHub hub, RectTransform content)
    {
        var go = content.GameObject;
        _info = UIFactory.Label(go, "TermsInfo", "", 13, new Color(0.15f, 0.15f, 0.2f));
        _info.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 170), new Vector2(8, -4), new Vector2(0, 1));
        var ask = UIFactory.Button(go, "TermsAsk", "Show the terms", AskFromPanel, new Color(0.2f, 0.45f, 0.9f), 13);
        ask.RectTransform.Place(new Vector2(0, 1), new Vector2(150, 30), new Vector2(8, -184), new Vector2(0, 1));
        Refresh();
    }

    public override void OnPanelShown(IntroHub hub) => Refresh();

    private void AskFromPanel()
    {
        if (AuthAPI.Connected || CommonAPI.IsAcceptTerms(null))
        {
            _last = "consent is held already";
            Refresh();
            return;
        }
        _hub?.Close();
        Open();
    }

    private static string Mark(bool on) => on ? "on" : "off";

    private void Refresh()
    {
        var stored = GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99) == 1;
        var summary = (stored ? "agreement stored" : CommonAPI.GetTempAcceptTerms() ? "agreed this start" : "consent missing")
                      + (_last.Length > 0 ? " · " + _last : "");
        _hub?.SetStatus(StatusKey, summary);
        if (_info != null)
            _info.Text = $"regime {CommonAPI.CurrentAreaTermsType} · country {CommonAPI.CountryCd ?? "-"}\n"
                         + $"stored agreement: {(stored ? "yes" : "no")}\n"
                         + $"this start: use {Mark(CommonAPI.isTempUseTerm)} · privacy {Mark(CommonAPI.isTempPrivacyTerm)}\n"
                         + $"push {Mark(PushAPI.IsAgreePush)} · night push {Mark(PushAPI.IsNightAgreePush)}\n"
                         + _last;
    }

    private sealed class Unsubscriber : Behaviour
    {
        public Action? OnGone;

        protected override void OnDestroy() => OnGone?.Invoke();
    }
}
