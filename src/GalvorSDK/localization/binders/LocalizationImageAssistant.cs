using Engine;
using Engine.UI;
using GVFramework;

/// <summary>
/// Puts the sprite <see cref="imageName"/> + language suffix on the object's image (the localized
/// <see cref="fallbackImageName"/> when there is none): when it starts, after each language change
/// while enabled, and when localization start-up it listened to succeeds.
/// </summary>
public class LocalizationImageAssistant : Behaviour, ILocalizationListener
{
    public string? imageName;
    public string? fallbackImageName;

    /// <summary>
    /// The event is static and would keep a disabled component referenced and called, so OnDisable
    /// must remove this same handler.
    /// </summary>
    protected override void OnEnable() => LocalizationAPI.OnLocalizationChanged += UpdateImageLocalization;

    protected override void OnDisable() => LocalizationAPI.OnLocalizationChanged -= UpdateImageLocalization;

    protected override void Start() => setLocalizationImage(imageName);

    public void setLocalizationImage(string? SpriteName)
    {
        if (SpriteName == null)
        {
            LocalizationAPI.Log(LogLevel.Error, " setLocalizationImage() SpriteName is null.");
            return;
        }
        var sprite = LocalizedAssetFallback.Load(SpriteName, fallbackImageName, LoadImageData,
            " setLocalizationImage() FallbackSpriteName is null. Input the FallbackSpriteName in LocalizationImageAssistant.FallbackSpriteName",
            " Image is null. Check the Image Asset ");
        if (sprite == null) return;
        var image = GetComponent<Image>();
        if (image == null)
        {
            LocalizationAPI.Log(LogLevel.Error, "LocalizationImageAssistant on " + Name + " has no image widget");
            return;
        }
        image.Sprite = sprite;
    }

    public Sprite? LoadImageData(string? Image_ID) => LocalizationAPI.GetLocalizationImage(Image_ID);

    public void UpdateImageLocalization() => setLocalizationImage(imageName);

    /// <summary>
    /// Loading the tables does not raise the language event, so this callback is what refreshes the
    /// image after start-up.
    /// </summary>
    public void OnLocalizationInitReciver(GVLocalizationInitResult result)
    {
        if (result.success) setLocalizationImage(imageName);
        else LocalizationAPI.Log(LogLevel.Error, "LocalizationImageAssistant OnLocalizationInitReciver msg " + result.msg);
    }
}
