using System.Collections;
using Engine;
using Engine.UI;
using Engine.Web;
using GVAsset;
using GVFramework;
using Lang = GVFramework.LocalizationAPI.Language;

namespace SampleGame.Hub;

/// <summary>
/// The player's language: the tables come in the asset-server bundle "localization" (patched here
/// when nothing else has), then a switch between Korean, English, Japanese, simplified and
/// traditional Chinese and Arabic. Texts with arguments and Korean particles, a flag and a greeting
/// sound follow the switch, and so do the Intro screen's own title, subtitle, menu and panel titles.
/// </summary>
public sealed class LanguageSection : IntroSection, ILocalizationListener
{
    public const string StatusKey = "Language";
    public const string BundleName = "localization";

    /// <summary>Application setting: the asset server's address (the host points it at the sandbox).</summary>
    public const string AssetServerSetting = "assetServerUrl";

    /// <summary>Application setting: the asset server's platform folder ("Android" by default).</summary>
    public const string AssetPlatformSetting = "assetPlatform";

    /// <summary>The switch's buttons, each in its own language.</summary>
    public static readonly IReadOnlyList<(Lang Language, string Name)> Choices =
    [
        (Lang.KO_TEXT, "한국어"), (Lang.EN_TEXT, "English"), (Lang.JA_TEXT, "日本語"),
        (Lang.CN_TEXT, "简体中文"), (Lang.TW_TEXT, "繁體中文"), (Lang.AR_TEXT, "العربية"),
    ];

    public static readonly Vector2 ChoiceSize = new(100, 28);

    /// <summary>The game's own key (encrypted preferences) for the player's language choice; the SDK's service starts in Korean.</summary>
    public const string ChosenKey = "SampleGame.Language";

    /// <summary>Per-language argument lists of the panel's formatted lines (order of the setup's language list).</summary>
    internal static readonly (string Id, string[] Args)[] FormattedLines =
    [
        ("lang_gift", ["철수,3", "Chulsoo,3", "チョルス,3", "哲洙,3", "哲洙,3", "تشولسو,3"]),
        ("lang_offer", ["10:30,12.50", "10:30,12.50", "10:30,12.50", "10:30,12.50", "10:30,12.50", "10:30,12.50"]),
        ("lang_travel", ["서울", "Seoul", "ソウル", "首尔", "首爾", "سيول"]),
        ("lang_travel", ["부산", "Busan", "釜山", "釜山", "釜山", "بوسان"]),
    ];

    private IntroHub _hub = null!;
    private bool _bound;

    public override string Title => "Language";

    /// <summary>True once the tables are loaded.</summary>
    public bool Ready { get; private set; }

    /// <summary>The failure that stopped the tables from loading, or null.</summary>
    public string? Failure { get; private set; }

    public override void OnIntroStart(IntroHub hub)
    {
        _hub = hub;
        hub.SetStatus(StatusKey, HubText.L("lang_loading", "loading the tables…"));
        hub.GameObject.AddComponent<LanguageWatcher>().Section = this;
        hub.RunReported(StatusKey, Prepare());
    }

    private IEnumerator Prepare()
    {
        // The manifest: another part of the game may be asking for it already.
        yield return null;
        var waited = 0f;
        while (AssetManager.AssetPlatformManifestObject == null && AssetManager.InProgressOperationCount > 0 && waited < 10f)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (AssetManager.AssetPlatformManifestObject == null)
        {
            var url = Application.GetSetting(AssetServerSetting);
            if (string.IsNullOrEmpty(url))
            {
                Fail("no asset server address (setting \"" + AssetServerSetting + "\")");
                yield break;
            }
            var manifest = AssetManager.Initialize(url, Application.GetSetting(AssetPlatformSetting) ?? "Android");
            while (!manifest.IsDone()) yield return null;
            if (!string.IsNullOrEmpty(manifest.error))
            {
                Fail(HubText.L("lang_no_manifest", "the asset manifest did not download: {0}", Why(manifest.error)));
                yield break;
            }
        }
        var entry = AssetManager.AssetPlatformManifestObject?.list?.FirstOrDefault(e => e?.fileName == BundleName);
        if (entry == null)
        {
            Fail("the asset server has no bundle \"" + BundleName + "\"");
            yield break;
        }
        if (!UpToDate())
        {
            // A patch of the whole content may be on its way; else fetch just this bundle.
            waited = 0f;
            while (!UpToDate() && AssetManager.InProgressOperationCount > 0 && waited < 30f)
            {
                waited += Time.UnscaledDeltaTime;
                yield return null;
            }
            if (!UpToDate())
            {
                _hub.SetStatus(StatusKey, HubText.L("lang_downloading", "downloading the tables…"));
                var patch = AssetManager.PatchAssetBundlesAsync([entry]);
                while (!patch.IsDone()) yield return null;
                if (patch.failedFiles.FirstOrDefault() is { } failed)
                {
                    Fail(HubText.L("lang_bundle_failed", "the bundle {0} did not download: {1}", BundleName, Why(failed.error)));
                    yield break;
                }
            }
        }
        LocalizationAPI.LocalizationInit(this, Lang.KO_TEXT);
    }

    private static bool UpToDate() =>
        AssetManager.AssetPlatformManifestObject?.GetNeedPatchList().All(e => e.fileName != BundleName) ?? false;

    private void Fail(LocalText why)
    {
        Failure = why.English;
        _hub.SetStatus(StatusKey, why);
    }

    // A download's error in a few words: a server that cannot be reached "does not answer".
    private static LocalText Why(string? error) =>
        error is WebRequest.ErrorCannotConnect or WebRequest.ErrorCannotResolve or WebRequest.ErrorTimeout or WebRequest.ErrorNoData or WebRequest.ErrorReceiveFailed
            ? HubText.L("hub_no_answer", "the server does not answer ({0})", error)
            : error;

    public void OnLocalizationInitReciver(GVLocalizationInitResult result)
    {
        if (!result.success)
        {
            Fail(result.msg ?? "the tables did not load");
            return;
        }
        Ready = true;
        // The player's last choice, once the tables are in (the service itself always starts in Korean).
        if (Enum.TryParse<Lang>(GVCommon.GVPlayerPrefs.GetString(ChosenKey, null), out var chosen) && Choices.Any(c => c.Language == chosen))
            LocalizationAPI.LocalizationLanguageChange(chosen, false);
        foreach (var b in _waiting) b.Enabled = true;
        _waiting.Clear();
        BindHub();
        Refresh();
        HubText.RaiseRefreshed();
    }

    /// <summary>The title, subtitle and menu buttons of the Intro screen get text binders; panel titles follow the language too.</summary>
    private void BindHub()
    {
        if (_bound) return;
        _bound = true;
        var background = _hub.Background;
        Bind(Child(background, "Title"), "intro_title");
        Bind(Child(background, "Subtitle"), "intro_subtitle");
        if (Child(background, "Menu") is { } menu)
            foreach (var section in _hub.Sections)
                Bind(Child(menu, "Menu_" + section.Title)?.GetComponentInChildren<Label>(includeInactive: true)?.GameObject, MenuId(section));
        _hub.PanelTitleOf = section => HasText(MenuId(section)) ? LocalizationAPI.GetLocalizationText(MenuId(section)) ?? section.Title : section.Title;
        _hub.RefreshPanelTitle();
    }

    private static string MenuId(IntroSection section) => "menu_" + section.Title.ToLowerInvariant();

    private static bool HasText(string id) => LocalizationAPI.LocalizationDataDic?.ContainsKey(id) == true;

    private static void Bind(GameObject? target, string id)
    {
        // Only texts the table has: in Dev a missing id is an error by design.
        if (target == null || !HasText(id) || target.GetComponent<LocalizationTextAssistant>() != null) return;
        target.AddComponent<LocalizationTextAssistant>().text_ID = id;
    }

    private static GameObject? Child(GameObject parent, string name) => parent.Children.FirstOrDefault(c => c.Name == name);

    /// <summary>The status line and the open panel's title, in the current language.</summary>
    internal void Refresh()
    {
        if (!Ready) return;
        var name = LocalizationAPI.GetLocalizationText("lang_name");
        var tables = LocalizationAPI.localSetupData?.CSVFiles?.Count ?? 0;
        var texts = LocalizationAPI.LocalizationDataDic?.Count ?? 0;
        // The language's own name is data; the rest follows the player's language on the board and stays English in the log.
        _hub.SetStatus(StatusKey, HubText.L("lang_status", "{0} · {1} tables · {2} texts", name, tables, texts)
            + (_hub.Find<AssetsSection>()?.Offline == true ? HubText.L("lang_offline", " · stored tables: the asset server does not answer") : LocalText.Empty));
        _hub.RefreshPanelTitle();
    }

    public override void BuildPanel(IntroHub hub, RectTransform content)
    {
        var root = content.GameObject;
        var dark = new Color(0.15f, 0.15f, 0.2f);

        var current = UIFactory.Label(root, "LangCurrent", "", 15, new Color(0.1f, 0.2f, 0.45f), TextAnchor.MiddleCenter);
        current.Bold = true;
        current.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(320, 22), new Vector2(0, 0), new Vector2(0.5f, 1));
        Binder<LocalizationTextAssistant>(current.GameObject).text_ID = "lang_current";

        for (var i = 0; i < Choices.Count; i++)
        {
            var (language, label) = Choices[i];
            var b = UIFactory.Button(root, "Lang_" + language, label, () => Choose(language), new Color(0.1f, 0.45f, 0.4f), 14);
            b.RectTransform.Place(new Vector2(0, 1), ChoiceSize, new Vector2(8 + i % 3 * (ChoiceSize.X + 4), -28 - i / 3 * (ChoiceSize.Y + 4)), new Vector2(0, 1));
        }

        var y = -100f;
        Line(root, "LangWelcome", "lang_welcome", null, ref y, 15, dark);
        for (var i = 0; i < FormattedLines.Length; i++)
            Line(root, "LangLine" + i, FormattedLines[i].Id, FormattedLines[i].Args, ref y, 14, dark);

        var flag = UIFactory.Image(root, "LangFlag", null);
        flag.RectTransform.Place(new Vector2(0, 1), new Vector2(72, 48), new Vector2(16, y - 8), new Vector2(0, 1));
        var flagBinder = Binder<LocalizationImageAssistant>(flag.GameObject);
        flagBinder.imageName = "l10n_flag";

        var voice = UIFactory.Button(root, "LangVoice", "", () => hub.Find<LanguageSection>()?.PlayVoice(), new Color(0.55f, 0.3f, 0.6f), 13);
        voice.RectTransform.Place(new Vector2(0, 1), new Vector2(200, 34), new Vector2(104, y - 15), new Vector2(0, 1));
        Binder<LocalizationTextAssistant>(voice.GameObject.GetComponentInChildren<Label>(includeInactive: true)!.GameObject).text_ID = "lang_sound";
        var source = voice.GameObject.AddComponent<AudioSource>();
        source.Volume = 0.6f;
        var sound = Binder<LocalizationSoundAssistant>(voice.GameObject);
        sound.soundName = "l10n_voice";
        _voice = source;

        // A longer text that wraps: left-aligned, so a right-to-left language starts it at the right.
        var note = UIFactory.Label(root, "LangNote", "", 12, dark);
        note.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 36), new Vector2(0, y - 58), new Vector2(0.5f, 1));
        Binder<LocalizationTextAssistant>(note.GameObject).text_ID = "lang_note";
    }

    private AudioSource? _voice;
    private readonly List<Behaviour> _waiting = [];

    /// <summary>A binder of the panel: started at once when the tables are in, else when they arrive (no ids shown meanwhile).</summary>
    private T Binder<T>(GameObject target) where T : Behaviour, new()
    {
        var binder = target.AddComponent<T>();
        if (!Ready)
        {
            binder.Enabled = false;
            _waiting.Add(binder);
        }
        return binder;
    }

    /// <summary>Plays the greeting in the current language (a playing greeting restarts with the new language on a switch).</summary>
    public void PlayVoice() => _voice?.Play();

    private void Line(GameObject root, string name, string id, string[]? args, ref float y, float size, Color color)
    {
        var label = UIFactory.Label(root, name, "", size, color, TextAnchor.MiddleCenter);
        label.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(316, 22), new Vector2(0, y), new Vector2(0.5f, 1));
        var binder = Binder<LocalizationTextAssistant>(label.GameObject);
        binder.text_ID = id;
        if (args != null) binder.localization_args = args.ToList();
        y -= 24;
    }

    /// <summary>Switches the language (the binders and the status line follow).</summary>
    public void Choose(Lang language)
    {
        if (!Ready) return;
        LocalizationAPI.LocalizationLanguageChange(language, false);
        GVCommon.GVPlayerPrefs.SetString(ChosenKey, language.ToString());
        GVCommon.GVPlayerPrefs.Save();
    }

    /// <summary>Keeps the status line and panel titles in step with the language while the Intro screen lives.</summary>
    private sealed class LanguageWatcher : Behaviour
    {
        public LanguageSection? Section;

        protected override void OnEnable() => LocalizationAPI.OnLocalizationChanged += Changed;

        protected override void OnDisable() => LocalizationAPI.OnLocalizationChanged -= Changed;

        private void Changed() => Section?.Refresh();
    }
}
