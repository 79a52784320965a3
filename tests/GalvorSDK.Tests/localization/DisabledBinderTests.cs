/*
 * Checks that a disabled image or sound binder ignores a language change and picks up only the
 * next change after it is enabled again. One theory body serves both kinds: it builds the binder,
 * reads the result through Shown() and walks through Korean, English and Japanese in that order.
 */
using Engine;
using Engine.UI;
using GVFramework;
using Lang = GVFramework.LocalizationAPI.Language;

namespace GalvorSDK.Tests.Localization;

/// <summary>The image and sound binders while their component is disabled, and after it is enabled again.</summary>
public class DisabledBinderTests
{
    private const string Table = "Localization/ui";

    [Theory]
    [InlineData("image")]
    [InlineData("sound")]
    public void A_disabled_binder_keeps_its_sprite_or_clip_across_a_change_and_the_next_change_after_enabling_applies(string kind)
    {
        using var w = new LocWorld();
        w.Table(Table, "ID,KO_TEXT,EN_TEXT,JA_TEXT\ntitle,퍼즐,Puzzle,パズル\n");
        w.Image("flag_ko", 11);
        w.Image("flag_en", 12);
        w.Image("flag_ja", 13);
        w.Sound("voice_ko", 0.5);
        w.Sound("voice_en", 0.5);
        w.Sound("voice_ja", 0.5);
        w.Setup(Table);
        w.Init();

        var go = new GameObject("Bound");
        go.SetActive(false);
        go.AddComponent<Image>();
        go.AddComponent<AudioSource>();
        // Held as the base type so that the steps below can switch Enabled without knowing the
        // kind.
        Behaviour binder;
        if (kind == "image")
        {
            var image = go.AddComponent<LocalizationImageAssistant>();
            image.imageName = "flag";
            binder = image;
        }
        else
        {
            var sound = go.AddComponent<LocalizationSoundAssistant>();
            sound.soundName = "voice";
            binder = sound;
        }
        go.SetActive(true);
        EngineRuntime.StepFrames(1);
        // Turns either result into a string, the sprite's width or the clip's name, so both kinds
        // share the same assertions.
        string? Shown() => kind == "image"
            ? go.GetComponent<Image>()!.Sprite?.Texture.Width.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : go.GetComponent<AudioSource>()!.Clip?.Name;
        var (ko, ja) = kind == "image" ? ("11", "13") : ("voice_ko", "voice_ja");
        Assert.Equal(ko, Shown());

        binder.Enabled = false;
        // English assets exist for both kinds, so keeping the Korean one proves that the change
        // was skipped, not that a lookup failed.
        LocalizationAPI.LocalizationLanguageChange(Lang.EN_TEXT, false);
        Assert.Equal(ko, Shown()); // disabled: the change passes it by

        binder.Enabled = true;
        Assert.Equal(ko, Shown()); // enabling again applies nothing by itself
        // Japanese differs from both earlier languages, so a late English update could not pass
        // for this one.
        LocalizationAPI.LocalizationLanguageChange(Lang.JA_TEXT, false);
        Assert.Equal(ja, Shown()); // the next change does
    }
}
