using Engine;
using GVFramework;

/// <summary>
/// Puts the clip <see cref="soundName"/> + language suffix on the object's audio source (the
/// localized <see cref="fallbackSoundName"/> when there is none): when it starts, after each
/// language change while enabled, and when localization start-up it listened to succeeds. A
/// playing source restarts with the new clip; a silent one starts only with <see cref="autoPlaySound"/>.
/// </summary>
public class LocalizationSoundAssistant : Behaviour, ILocalizationListener
{
    public string? soundName;
    public string? fallbackSoundName;
    public bool autoPlaySound;

    protected override void OnEnable() => LocalizationAPI.OnLocalizationChanged += UpdateLocalization;

    protected override void OnDisable() => LocalizationAPI.OnLocalizationChanged -= UpdateLocalization;

    protected override void Start() => setLocalizationSound(soundName);

    public void setLocalizationSound(string? sound_ID)
    {
        if (sound_ID == null)
        {
            LocalizationAPI.Log(LogLevel.Error, "setLocalizationSound() Input the sound_ID in LocalizationTextAssistant.sound_ID");
            return;
        }
        var clip = LocalizedAssetFallback.Load(sound_ID, fallbackSoundName, LoadSoundData,
            "setLocalizationSound() fallbackSound_ID is null ",
            " sound is null. Check the Sound Asset");
        if (clip == null) return;
        var source = GetComponent<AudioSource>();
        if (source != null) source.Clip = clip;
        CurrentAduioSourcePlay();
    }

    public AudioClip? LoadSoundData(string? sound_ID) => LocalizationAPI.GetLocalizationSound(sound_ID);

    public void CurrentAduioSourcePlay()
    {
        var source = GetComponent<AudioSource>();
        if (source == null)
        {
            LocalizationAPI.Log(LogLevel.Error, "LocalizationSoundAssistant on " + Name + " has no AudioSource");
            return;
        }
        if (source.Clip == null)
        {
            LocalizationAPI.Log(LogLevel.Error, "LocalizationSoundAssistant on " + Name + ": the AudioSource has no clip");
            return;
        }
        if (source.IsPlaying)
        {
            source.Stop();
            source.Play();
        }
        else if (autoPlaySound)
        {
            source.Play();
        }
    }

    public void UpdateLocalization() => setLocalizationSound(soundName);

    public void OnLocalizationInitReciver(GVLocalizationInitResult result)
    {
        if (result.success) setLocalizationSound(soundName);
        else LocalizationAPI.Log(LogLevel.Error, "OnLocalizationInitReciver() [success] : " + "False" + " [msg] : " + result.msg);
    }
}
