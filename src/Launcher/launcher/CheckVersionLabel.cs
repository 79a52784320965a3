using Engine;
using Engine.UI;

/// <summary>Fills the version-check label of the start screen with a text in the player's language.</summary>
public class CheckVersionLabel : Behaviour
{
    public const string LanguageKey = "Language";

    [Serializable]
    public class LanguageInfo
    {
        /// <summary>The device language this entry serves.</summary>
        public SystemLanguage SystemLanguage;

        /// <summary>The language name as the game stores it in the preference "Language".</summary>
        public string? Language;

        public string? Text;
    }

    public List<LanguageInfo> languageInfos = new();

    public string defLanguageText = "正在检查版本信息 ... ...";

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        var text = GetLanguageSetting();
        label.Text = string.IsNullOrEmpty(text) ? GetSystemLanguage() : text;
    }

    public string GetLanguageSetting()
    {
        if (!Prefs.HasKey(LanguageKey)) return "";
        var language = Prefs.GetString(LanguageKey, Application.SystemLanguage.ToString());
        var entry = languageInfos.FirstOrDefault(i => i.Language == language);
        return string.IsNullOrEmpty(entry?.Text) ? defLanguageText : entry.Text;
    }

    public string GetSystemLanguage()
    {
        var device = Application.SystemLanguage;
        var entry = languageInfos.FirstOrDefault(i => i.SystemLanguage == device);
        return string.IsNullOrEmpty(entry?.Text) ? defLanguageText : entry.Text;
    }
}
