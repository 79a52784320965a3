/*
 * Checks the language switch on the Intro screen over two starts that share one user folder. The
 * first start downloads the localization bundle, shows Korean, then goes through Japanese, Arabic
 * and English, comparing labels, buttons, the flag image and the voice clip after each switch. The
 * second start must find the bundle and the last chosen language in the folder, so English has to
 * be the final choice of the first run. Log lines are checked separately from screen texts,
 * because the log keeps to English whatever the player sees.
 */
using Engine;
using Engine.UI;
using GVFramework;
using Lang = GVFramework.LocalizationAPI.Language;

namespace EndToEnd.Tests;

/// <summary>The Intro screen's language section, headless: tables from the asset server, the switch, and what follows it.</summary>
public class LanguageTests
{
    /// <summary>
    /// A missing object or component gives null instead of an exception, so the comparison in the
    /// test fails and shows which text was absent.
    /// </summary>
    private static string? Text(string objectName) => GameObject.Find(objectName)?.GetComponent<Label>()?.Text;

    private static string? ButtonText(string objectName) => GameObject.Find(objectName)?.GetComponent<Button>()?.Label?.Text;

    private static void Press(GameRun run, string button)
    {
        var b = GameObject.Find(button)?.GetComponent<Button>();
        Assert.True(b != null, "no button " + button);
        b!.Press();
        // Lets two frames pass after the press, so the texts are read after the hub has had time
        // to refresh.
        run.StepUntil(() => false, maxFrames: 2);
    }

    [Fact]
    public void The_switch_changes_the_intro_texts_the_flag_and_the_greeting_and_a_second_start_downloads_nothing()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            using (var run = new GameRun(user))
            {
                Assert.True(run.RunToIntro(), "did not reach Intro");
                // The tables load after Intro is reached, so the test waits for a filled
                // dictionary; a null one compares as false and the wait goes on.
                Assert.True(run.StepUntil(() => LocalizationAPI.LocalizationDataDic?.Count > 0), "the tables did not load");
                Assert.True(run.Log.Has("/Android/localization]"), "the localization bundle was not downloaded");
                // Filled tables do not yet mean redrawn labels; these frames give the screen time
                // to take up the texts.
                run.StepUntil(() => false, maxFrames: 2);
                // Comparing tuples shows both texts in one failure message.
                Assert.Equal(("갈보르 퍼즐", "블록을 맞추고 마을을 지어요"), (Text("Title"), Text("Subtitle")));
                Assert.Equal(("소개", "언어"), (ButtonText("Menu_About"), ButtonText("Menu_Language")));
                Assert.Equal("약관", ButtonText("Menu_Terms"));
                Assert.Equal("<color=#FFE082>언어</color>  한국어 · 표 3개 · 텍스트 240개", Text("Status_Language"));
                // the hub's own texts follow too; its log stays in English
                Assert.Equal("<color=#FFE082>채팅</color>  연결 안 됨", Text("Status_Chat"));
                Assert.True(run.Log.Has("[Intro] Chat: not connected"));
                Assert.True(run.Log.Has("[Intro] Language: 한국어 · 3 tables · 240 texts"), "the language line was not logged in English");
                Assert.False(run.Log.Has("표 3개"), "the language line was logged in the player's language");

                Press(run, "Menu_Language");
                Assert.Equal("언어", Text("PanelTitle"));
                // These lines are templates filled with values, and the particles must fit the
                // words put in.
                Assert.Equal(("철수가 보석 3개를 보냈습니다", "10:30까지 보석 30개 12.50달러"), (Text("LangLine0"), Text("LangLine1")));
                // The same sentence takes 로 after 서울 and 으로 after 부산, so the particle has to be
                // chosen by the final sound of the inserted name.
                Assert.Equal(("서울로 출발합니다", "부산으로 출발합니다"), (Text("LangLine2"), Text("LangLine3")));
                // The two components are looked up once and read again after later switches, so
                // the panel must keep these objects and change their sprite and clip in place.
                var flag = GameObject.Find("LangFlag")!.GetComponent<Image>()!;
                var voice = GameObject.Find("LangVoice")!.GetComponent<AudioSource>()!;
                Assert.Equal(("l10n_flag_ko", "l10n_voice_ko"), (flag.Sprite?.Name, voice.Clip?.Name));

                Press(run, "LangVoice");
                // The greeting has to be playing before the switch, or the later check that it
                // plays in Japanese would not show a restart.
                Assert.True(voice.IsPlaying);
                Press(run, "Lang_JA_TEXT");
                Assert.Equal(Lang.JA_TEXT, LocalizationAPI.currentLanguage);
                Assert.Equal(("ガルヴォル パズル", "紹介", "言語"), (Text("Title"), ButtonText("Menu_About"), Text("PanelTitle")));
                Assert.Equal("チョルスさんが宝石を3個送りました", Text("LangLine0"));
                Assert.Equal("<color=#FFE082>チャット</color>  未接続", Text("Status_Chat"));
                Assert.Equal(("l10n_flag_ja", "l10n_voice_ja"), (flag.Sprite?.Name, voice.Clip?.Name));
                Assert.True(voice.IsPlaying, "the greeting did not restart in the new language");

                Press(run, "Lang_AR_TEXT");
                Assert.Equal("لغز غالفور", Text("Title"));
                Assert.Equal("انطلق إلى سيول", Text("LangLine2"));
                Assert.Equal("<color=#FFE082>الدردشة</color>  غير متصل", Text("Status_Chat"));
                Assert.Equal("l10n_flag_ar", flag.Sprite?.Name);
                Assert.True(run.Log.Has("[Intro] Language: العربية · 3 tables · 240 texts"), "the Arabic language line was not logged in English");

                Press(run, "Lang_EN_TEXT");
                Assert.Equal(("Galvor Puzzle", "Match the blocks, build the town"), (Text("Title"), Text("Subtitle")));
                Assert.Equal(("Chulsoo sent you 3 gems", "Off to Busan"), (Text("LangLine0"), Text("LangLine3")));
                Assert.Equal("<color=#FFE082>Language</color>  English · 3 tables · 240 texts", Text("Status_Language"));
                // The "or" belongs to the pattern on the level, so the message test applies to
                // errors and exceptions alike. It covers the log of the whole first run.
                Assert.DoesNotContain(run.Log.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception && l.Message.Contains("[Localization]", StringComparison.Ordinal));
            }
            using (var run = new GameRun(user))
            {
                Assert.True(run.RunToIntro(), "second start did not reach Intro");
                Assert.True(run.StepUntil(() => LocalizationAPI.LocalizationDataDic?.Count > 0), "the tables did not load on the second start");
                // This is the same log fragment that the first run had to contain, so its absence
                // means the bundle came from the user folder.
                Assert.False(run.Log.Has("/Android/localization]"), "the patched bundle was downloaded again");
                // The player's choice is kept: the next start shows English once the tables are in.
                run.StepUntil(() => false, maxFrames: 2);
                Assert.Equal(Lang.EN_TEXT, LocalizationAPI.currentLanguage);
                Assert.Equal(("Galvor Puzzle", "Language"), (Text("Title"), ButtonText("Menu_Language")));
                Assert.Equal("<color=#FFE082>Language</color>  English · 3 tables · 240 texts", Text("Status_Language"));
            }
        }
        finally { Directory.Delete(user, true); }
    }
}
