using Engine;
using Engine.UI;
using GVFramework;

/// <summary>
/// Puts the text of <see cref="text_ID"/> in the current language on the object's label: when it
/// starts, after each language change while enabled, and when localization start-up it listened
/// to succeeds. <see cref="localization_args"/> holds one comma-separated argument list per
/// language, in the order of the setup's language list.
/// </summary>
public class LocalizationTextAssistant : Behaviour, ILocalizationListener
{
    public string? text_ID;
    public List<string>? localization_args;

    protected override void OnEnable() => LocalizationAPI.OnLocalizationChanged += UpdateLocalization;

    protected override void OnDisable() => LocalizationAPI.OnLocalizationChanged -= UpdateLocalization;

    protected override void Start() => setLocalizationText(text_ID);

    /// <summary>Applies <see cref="text_ID"/> (the argument is not read).</summary>
    public void setLocalizationText(string? textID)
    {
        if (text_ID == null)
        {
            LocalizationAPI.Log(LogLevel.Error, "Input the Text_ID in LocalizationTextAssistant.Text_ID");
            return;
        }
        var text = CheckArgs(localization_args);
        var label = GetComponent<Label>();
        if (label == null)
        {
            LocalizationAPI.Log(LogLevel.Error, "LocalizationTextAssistant on " + Name + " has no text widget");
            return;
        }
        label.Text = text ?? "";
    }

    public string? CheckArgs(List<string>? args)
    {
        var list = args is { Count: > 0 } ? LocalizationAPI.getLocalizationArgs(args) : null;
        return LocalizationAPI.GetLocalizationText(text_ID!, list);
    }

    public void UpdateLocalization() => setLocalizationText(text_ID);

    public void OnLocalizationInitReciver(GVLocalizationInitResult result)
    {
        if (result.success) setLocalizationText(text_ID);
        else LocalizationAPI.Log(LogLevel.Error, "LocalizationTextAssistant OnLocalizationInitReciver msg " + result.msg);
    }
}
