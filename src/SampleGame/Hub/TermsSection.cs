/*
 * Gates the account sign-in on consent and reports the consent state on the hub. The constructor
 * hooks into the account section, whose start calls the hook; when consent is missing the hook
 * opens the popup and holds the sign-in back. The popup's result comes back through a handler,
 * which resumes the sign-in on success. Each of these steps leaves its outcome in one shared text,
 * and a single refresh method redraws the status line and the panel from it.
 */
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

    /// <summary>
    /// Set by OnIntroStart, or looked up by BeforeSignIn if that runs first; until then Refresh
    /// skips the status line.
    /// </summary>
    private IntroHub? _hub;
    private AccountSection? _account;
    private CYUITermsPopup? _popup;
    /// <summary>
    /// Outcome of the latest step, null until one has run; Refresh appends it to the status and the
    /// panel text.
    /// </summary>
    private LocalText? _last;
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
        // Tied to the hub's object, so the handler comes off the static event when that object is
        // destroyed.
        hub.GameObject.AddComponent<Unsubscriber>().OnGone = () => AuthAPI.OnPlatformAuthComplete -= OnSignedIn;
        Refresh();
    }

    private void OnSignedIn(GVCore.PlatformID id) => Refresh();

    // Runs in the Account section's start, before it signs in: true when the popup takes over.
    private bool BeforeSignIn(AccountSection account)
    {
        // Kept so that OnTermsDone can resume the sign-in that returning true holds back.
        _account = account;
        _hub ??= GameObject.FindObjectOfType<IntroHub>();
        if (CommonAPI.IsAcceptTerms(null))
        {
            _last = HubText.L("terms_held", "consent held");
            Refresh();
            return false;
        }
        Open();
        return true;
    }

    private void Open()
    {
        // One popup at a time: a second request while one is open does nothing.
        if (Popup != null) return;
        // The default list stands in only for a null result; an empty list is passed on as it is.
        var terms = CommonAPI.SetTermTypeData()?.ToArray() ?? DefaultTerms;
        CYUITermsPopup.SetCloseHandler(() => Log.Info("[Terms] the player closed the terms with the back key"));
        var popup = GameObject.Instantiate(CYUITemplates.TermsPopup()).GetComponent<CYUITermsPopup>()!;
        popup.onCompleteHandler = OnTermsDone;
        popup.SetTermsPopup(terms, null);
        _popup = popup;
        _last = HubText.L("terms_asking", "asking: {0}", string.Join(", ", terms));
        Log.Info("[Terms] asking for consent: " + string.Join(", ", terms));
        Refresh();
    }

    private void OnTermsDone(GVRESULT result)
    {
        // Cleared for every result, so that Open can show a new popup after an unanswered one.
        _popup = null;
        if (result == GVRESULT.SUCCESS)
        {
            _last = HubText.L("terms_agreed", "agreed · push {0} · night {1}", Mark(PushAPI.IsAgreePush), Mark(PushAPI.IsNightAgreePush));
            Log.Info("[Terms] " + _last.English);
            Refresh();
            // Null when the account section has not called the hook; then the answer starts no
            // sign-in here.
            _account?.StartSignIn();
            return;
        }
        _last = HubText.L("terms_not_answered", "not answered: open Terms to answer");
        Log.Info("[Terms] " + result);
        Refresh();
    }

    public override void BuildPanel(IntroHub hub, RectTransform content)
    {
        var go = content.GameObject;
        _info = UIFactory.Label(go, "TermsInfo", "", 13, new Color(0.15f, 0.15f, 0.2f));
        _info.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 170), new Vector2(8, -4), new Vector2(0, 1));
        var ask = UIFactory.Button(go, "TermsAsk", "", AskFromPanel, new Color(0.2f, 0.45f, 0.9f), 13).Show(HubText.L("terms_show", "Show the terms"));
        ask.RectTransform.Place(new Vector2(0, 1), new Vector2(150, 30), new Vector2(8, -184), new Vector2(0, 1));
        Refresh();
    }

    public override void OnPanelShown(IntroHub hub) => Refresh();

    private void AskFromPanel()
    {
        // A connected player is not asked again, even if the consent check would say no.
        if (AuthAPI.Connected || CommonAPI.IsAcceptTerms(null))
        {
            _last = HubText.L("terms_held_already", "consent is held already");
            Refresh();
            return;
        }
        _hub?.Close();
        Open();
    }

    private static LocalText Mark(bool on) => on ? HubText.L("word_on", "on") : HubText.L("word_off", "off");

    private void Refresh()
    {
        // Only 1 counts as stored: a missing key reads as 99 and so as not stored.
        var stored = GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99) == 1;
        // Stored agreement wins over this start's. With 1 stored and a last step of "consent
        // held", the line reads "agreement stored · consent held".
        var summary = (stored ? HubText.L("terms_stored", "agreement stored") : CommonAPI.GetTempAcceptTerms() ? HubText.L("terms_this_start", "agreed this start") : HubText.L("terms_missing", "consent missing"))
                      + (_last is null ? "" : " · " + _last);
        _hub?.SetStatus(StatusKey, summary);
        // The label exists only once BuildPanel has run; earlier refreshes update just the status
        // line.
        if (_info != null)
            _info.Show(HubText.L("terms_info", "regime {0} · country {1}\nstored agreement: {2}\nthis start: use {3} · privacy {4}\npush {5} · night push {6}\n",
                           CommonAPI.CurrentAreaTermsType, CommonAPI.CountryCd ?? "-", stored ? HubText.L("word_yes", "yes") : HubText.L("word_no", "no"),
                           Mark(CommonAPI.isTempUseTerm), Mark(CommonAPI.isTempPrivacyTerm), Mark(PushAPI.IsAgreePush), Mark(PushAPI.IsNightAgreePush))
                       + (_last ?? LocalText.Empty));
    }
}
