/*
 * Runs the text, image and sound binder components against one small table and a set of assets,
 * from start-up through language changes. World() registers the data, w.Init() loads the table,
 * Bound() creates an object carrying a binder, and one stepped frame lets the binder apply for the
 * first time. After that LocalizationAPI.LocalizationLanguageChange drives the updates, and the
 * assertions read the Label, Image or AudioSource beside the binder. The current language is
 * static state, so the steps of a test build on each other and their order matters.
 */
using Engine;
using Engine.UI;
using GVFramework;
using Lang = GVFramework.LocalizationAPI.Language;

namespace GalvorSDK.Tests.Localization;

public class BinderTests
{
    private const string Table = "Localization/ui";

    /// <summary>
    /// Returns a world that is set up but not initialized, so a test can choose whether binders
    /// start before or after the table loads. The assets are uneven on purpose: there is no
    /// flag_ja, no default_en, no voice_ja and nothing for Arabic. Each image has its own width,
    /// which lets a test tell from the width alone which image was chosen.
    /// </summary>
    private static LocWorld World()
    {
        var w = new LocWorld();
        w.Table(Table,
            "ID,KO_TEXT,EN_TEXT,JA_TEXT,AR_TEXT\n" +
            "title,퍼즐,Puzzle,パズル,لغز\n" +
            "gift,{0}(이)가 {1}개 도착,{1} from {0},{0}から{1}個,{1} من {0}\n");
        w.Image("flag_ko", 11);
        w.Image("flag_en", 12);
        w.Image("default_ko", 21);
        w.Image("default_ja", 23);
        w.Sound("voice_ko", 0.5);
        w.Sound("voice_en", 0.5);
        w.Setup(Table);
        return w;
    }

    /// <summary>
    /// The object stays inactive while its components are added and fill runs, so the binder does
    /// not come alive before its ID or name is set. The caller must still step a frame before
    /// checking what was applied.
    /// </summary>
    private static T Bound<T>(string name, Action<T> fill, bool active = true) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.AddComponent<Label>();
        go.AddComponent<Image>();
        go.AddComponent<AudioSource>();
        var binder = go.AddComponent<T>();
        fill(binder);
        go.SetActive(active);
        return binder;
    }

    [Fact]
    public void Text_binders_apply_at_start_and_on_every_change_while_enabled()
    {
        using var w = World();
        w.Init();
        var title = Bound<LocalizationTextAssistant>("Title", b => b.text_ID = "title");
        var gift = Bound<LocalizationTextAssistant>("Gift", b =>
        {
            b.text_ID = "gift";
            // One entry per language position, each split at commas into the arguments: Korean
            // reads the first, English the second, Japanese the third and Arabic the sixth. The
            // "x,y" entries only hold places, so removing one would shift Arabic off its entry.
            b.localization_args = ["철수,3", "Chulsoo,3", "チョルス,3", "x,y", "x,y", "علي,3"];
        });
        var bare = Bound<LocalizationTextAssistant>("Bare", b => b.text_ID = "gift");
        EngineRuntime.StepFrames(1);
        string Text(Behaviour b) => b.GetComponent<Label>()!.Text;
        // 철수 ends in a vowel, so the particle pattern (이)가 resolves to 가.
        Assert.Equal(("퍼즐", "철수가 3개 도착"), (Text(title), Text(gift)));
        Assert.Equal("{0}(이)가 {1}개 도착", Text(bare)); // no arguments: the pattern stays

        LocalizationAPI.LocalizationLanguageChange(Lang.EN_TEXT, false);
        Assert.Equal(("Puzzle", "3 from Chulsoo"), (Text(title), Text(gift)));

        title.Enabled = false;
        LocalizationAPI.LocalizationLanguageChange(Lang.JA_TEXT, false);
        Assert.Equal(("Puzzle", "チョルスから3個"), (Text(title), Text(gift)));
        title.Enabled = true; // enabling again does not apply; the next change does
        Assert.Equal("Puzzle", Text(title));
        LocalizationAPI.LocalizationLanguageChange(Lang.AR_TEXT, false);
        Assert.Equal(("لغز", "3 من علي"), (Text(title), Text(gift))); // logical; the label orders it when it draws

        GameObject.Destroy(gift.GameObject);
        // The frame is stepped before the language change so that the destruction has taken effect
        // by then.
        EngineRuntime.StepFrames(1);
        LocalizationAPI.LocalizationLanguageChange(Lang.KO_TEXT, false); // a destroyed binder is no longer called
        Assert.Equal("퍼즐", Text(title));
    }

    [Fact]
    public void A_binder_started_before_the_tables_applies_when_start_up_succeeds()
    {
        // Init is left out here, so the text binder finds no rows at its start and shows its ID.
        using var w = World();
        var title = Bound<LocalizationTextAssistant>("Title", b => b.text_ID = "title");
        var flag = Bound<LocalizationImageAssistant>("Flag", b => b.imageName = "flag");
        EngineRuntime.StepFrames(1);
        Assert.Equal("title", title.GetComponent<Label>()!.Text);

        // The binder itself is passed as the receiver of the result, and its label changes without
        // another frame.
        LocalizationAPI.LocalizationInit(title, Lang.KO_TEXT);
        Assert.Equal("퍼즐", title.GetComponent<Label>()!.Text);
        // The failure is handed straight to the binder, which must log the message and leave its
        // sprite alone.
        flag.OnLocalizationInitReciver(new GVLocalizationInitResult(false, "broken"));
        Assert.Contains("[Localization] LocalizationImageAssistant OnLocalizationInitReciver msg broken", w.Errors);
        Assert.Equal(11, flag.GetComponent<Image>()!.Sprite!.Texture.Width); // set at start, kept
    }

    [Fact]
    public void Image_binders_fall_back_to_the_localized_fallback()
    {
        using var w = World();
        w.Init();
        var flag = Bound<LocalizationImageAssistant>("Flag", b => { b.imageName = "flag"; b.fallbackImageName = "default"; });
        var noFallback = Bound<LocalizationImageAssistant>("Bare", b => b.imageName = "flag");
        EngineRuntime.StepFrames(1);
        int? Width(Behaviour b) => b.GetComponent<Image>()!.Sprite?.Texture.Width;
        Assert.Equal((11, 11), (Width(flag), Width(noFallback)));

        LocalizationAPI.LocalizationLanguageChange(Lang.JA_TEXT, false);
        Assert.Equal(23, Width(flag)); // no flag_ja: default_ja
        Assert.Contains("[Localization] flag_ja : Image is not found", w.Errors);
        Assert.Equal(11, Width(noFallback)); // keeps what it had
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("FallbackSpriteName is null", StringComparison.Ordinal));

        // The name is looked up afresh on each change, so a fallback does not stick: flag_en
        // replaces default_ja.
        LocalizationAPI.LocalizationLanguageChange(Lang.EN_TEXT, false);
        Assert.Equal(12, Width(flag));
        LocalizationAPI.LocalizationLanguageChange(Lang.AR_TEXT, false); // neither flag_ar nor default_ar
        Assert.Equal(12, Width(flag));
        Assert.Contains("[Localization] default Image is null. Check the Image Asset ", w.Errors);
    }

    [Fact]
    public void Sound_binders_set_the_clip_and_restart_only_a_playing_source()
    {
        using var w = World();
        w.Init();
        var quiet = Bound<LocalizationSoundAssistant>("Quiet", b => b.soundName = "voice");
        var auto = Bound<LocalizationSoundAssistant>("Auto", b => { b.soundName = "voice"; b.autoPlaySound = true; });
        EngineRuntime.StepFrames(1);
        AudioSource Src(Behaviour b) => b.GetComponent<AudioSource>()!;
        Assert.Equal(("voice_ko", false), (Src(quiet).Clip?.Name, Src(quiet).IsPlaying));
        Assert.Equal(("voice_ko", true), (Src(auto).Clip?.Name, Src(auto).IsPlaying));

        // The clips last 0.5, so advancing by 1 ends the one that started by itself.
        w.Clock.Advance(1); // both silent now
        Src(quiet).Play();
        w.Clock.Advance(0.4);
        LocalizationAPI.LocalizationLanguageChange(Lang.EN_TEXT, false);
        Assert.Equal(("voice_en", true), (Src(quiet).Clip?.Name, Src(quiet).IsPlaying));
        // The old clip would have ended 0.1 after the change. Still playing 0.3 after it shows
        // that the new clip began from zero.
        w.Clock.Advance(0.3);
        Assert.True(Src(quiet).IsPlaying); // restarted with the new clip, not continuing the old one
        // This source was silent at the change and plays now because autoPlaySound is set.
        Assert.Equal(("voice_en", true), (Src(auto).Clip?.Name, Src(auto).IsPlaying));

        // Both sources run out first, so the silence checked below means the failed lookup started
        // nothing.
        w.Clock.Advance(1);
        LocalizationAPI.LocalizationLanguageChange(Lang.JA_TEXT, false); // no voice_ja and no fallback
        Assert.Equal(("voice_en", false), (Src(quiet).Clip?.Name, Src(quiet).IsPlaying));
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "[Localization] setLocalizationSound() fallbackSound_ID is null ");
    }
}
