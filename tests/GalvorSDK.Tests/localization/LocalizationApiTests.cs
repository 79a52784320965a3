/*
 * Tests the static LocalizationAPI: loading tables at start-up, looking up and formatting texts,
 * changing the language, and finding localized images, sounds and table files. Most tests create a
 * LocWorld, register tables with Standard() and call Init() before any lookup; formatter and
 * naming tests need no tables. Language and loaded rows are shared static state, so within a test
 * each call depends on the ones before it. Failures are checked twice, by the returned value and
 * by the message in w.Errors or w.Log.
 */
using Engine;
using GVFramework;
using Lang = GVFramework.LocalizationAPI.Language;

namespace GalvorSDK.Tests.Localization;

public class LocalizationApiTests
{
    private const string Common = "Localization/common";
    private const string Extra = "Localization/extra";

    /// <summary>
    /// Registers both tables without loading them, so the caller still has to call Init. The rows
    /// cover different cases: "gift" has placeholders and particles, "plain" has a particle but no
    /// placeholder, "price" is numeric, and "old" occurs in both tables.
    /// </summary>
    private static void Standard(LocWorld w)
    {
        w.Table(Common,
            "ID,KO_TEXT,EN_TEXT,JA_TEXT,AR_TEXT\n" +
            "greet,안녕하세요,Hello,こんにちは,مرحبا\n" +
            "gift,{0}(이)가 {1}(을)를 보냈습니다,{0} sent {1},{0}が{1}を送りました,{0} أرسل {1}\n" +
            "plain,책(이)가,Book,本,كتاب\n" +
            "price,1.50,1.50,1.50,1.50\n" +
            "old,옛날,Old,昔,قديم\n");
        // Has only a Korean column, so its "old" row shows whether a later row replaces the
        // earlier one whole or is merged with it.
        w.Table(Extra, "ID,KO_TEXT\nold,새것\nnew,신규\n");
        // The order counts: tables load as listed, and the later one wins for an ID they share.
        w.Setup(Common, Extra);
    }

    [Fact]
    public void Start_up_loads_every_table_and_later_rows_replace_earlier_ones_whole()
    {
        using var w = new LocWorld();
        Standard(w);
        Assert.False(LocalizationAPI.IsLocalizationInit());
        Assert.Equal("greet", LocalizationAPI.GetLocalizationText("greet")); // before start-up: the id

        var result = w.Init();
        Assert.Equal((true, "Success LocalizationInit Init "), (result.success, result.msg));
        Assert.True(LocalizationAPI.IsLocalizationInit());
        Assert.Equal("안녕하세요", LocalizationAPI.GetLocalizationText("greet"));
        Assert.Equal("새것", LocalizationAPI.GetLocalizationText("old"));
        LocalizationAPI.LocalizationLanguageChange(Lang.EN_TEXT, false);
        // A merge would have kept "Old" from the first table. With the row replaced, the column is
        // missing and its name comes back as the text.
        Assert.Equal("EN_TEXT", LocalizationAPI.GetLocalizationText("old")); // the later row has no English column
        Assert.Equal(Lang.EN_TEXT, LocalizationAPI.currentLanguage);
    }

    /// <summary>
    /// Goes through the ways start-up can fail, one after another in the same world. Each step
    /// replaces the setup list and initializes again, and every failure must reach the caller as a
    /// result with its own message.
    /// </summary>
    [Fact]
    public void Start_up_always_answers_and_keeps_the_rows_read_before_a_failure()
    {
        using var w = new LocWorld();
        var listener = new LocWorld.Listener();

        // no setup asset: a failure result (not silence)
        LocalizationAPI.LocalizationInit(listener, Lang.KO_TEXT);
        Assert.Equal((false, "GetLocalizationFiles() localizationData is null"), (listener.Results[0].success, listener.Results[0].msg));

        w.Setup([]);
        Assert.Equal("Please, Check the CSV Files Galvor SDK \uFFFD\uFFFD Setup \uFFFD\uFFFD LocalizationSetupData -> CSV files", w.Init().msg);
        Assert.Contains("[Localization] Please, Check the CSV Files", w.Errors);

        Standard(w);
        // Overrides the list that Standard() has just set, keeping only its table contents.
        w.Setup(Common, "Localization/missing");
        var missing = w.Init();
        Assert.Equal((false, "Fail Load CSV Asset : Localization/missing"), (missing.success, missing.msg));
        // The table listed before the missing one stays loaded although start-up reported failure.
        Assert.Equal("안녕하세요", LocalizationAPI.GetLocalizationText("greet"));

        // A header without a line break counts as no data and fails. The same header followed by a
        // line break, used at the end of this test, is a valid empty table.
        w.Table("Localization/header", "ID,KO_TEXT");
        w.Setup(Common, "Localization/header");
        var header = w.Init();
        Assert.Equal((false, "Fail Load CSV : Localization/header"), (header.success, header.msg));
        Assert.Contains(w.Log.Lines, l => l.Message.Contains("Read() lines is No Data", StringComparison.Ordinal));

        w.Table("Localization/noid", "\uFEFFKEY,KO_TEXT\nk,v\n");
        w.Setup(Common, "Localization/noid", Extra);
        var noId = w.Init();
        Assert.Equal((false, "Fail Load CSV : Localization/noid"), (noId.success, noId.msg));
        // Loading stops at the broken table: "new" comes back as its own ID, whereas the third
        // table would have given 신규.
        Assert.Equal(("안녕하세요", "new"), (LocalizationAPI.GetLocalizationText("greet"), LocalizationAPI.GetLocalizationText("new")));

        w.Table("Localization/empty", "ID,KO_TEXT\n");
        w.Setup("Localization/empty");
        Assert.True(w.Init().success);
        // Success and being initialized are separate answers. An empty table loads without error
        // but leaves no rows, and the rows of the earlier runs are gone too.
        Assert.False(LocalizationAPI.IsLocalizationInit());
    }

    [Theory]
    [InlineData(Lang.KO_TEXT, "gift", "철수(이)가 보석(을)를 보냈습니다", "철수가 보석을 보냈습니다")]
    [InlineData(Lang.EN_TEXT, "gift", "{0} sent {1}", "철수 sent 보석")]
    [InlineData(Lang.JA_TEXT, "greet", "こんにちは", "こんにちは")]
    [InlineData(Lang.KO_TEXT, "plain", "책(이)가", "책(이)가")] // no "{0}": no formatting, no particles
    public void Texts_follow_the_language_with_arguments_and_particles(Lang lang, string id, string _, string expected)
    {
        using var w = new LocWorld();
        Standard(w);
        w.Init();
        LocalizationAPI.LocalizationLanguageChange(lang, false);
        // Arguments go in before particles are resolved, because the particle depends on the
        // inserted word: 철수 ends in a vowel and takes 가, 보석 ends in a consonant and takes 을. Texts
        // without "{0}" ignore the arguments.
        Assert.Equal(expected, LocalizationAPI.GetLocalizationText(id, "철수", "보석"));
    }

    /// <summary>
    /// Arabic text must come back in logical order, since reordering it here as well as in the
    /// label would scramble it. In the padded case {2,4} widens 7 to four characters, which
    /// together with the space in the pattern gives four spaces before it.
    /// </summary>
    [Fact]
    public void Arabic_comes_logical_and_numbers_read_back_in_the_display_culture()
    {
        using var w = new LocWorld();
        Standard(w);
        w.Init();
        LocalizationAPI.LocalizationLanguageChange(Lang.AR_TEXT, false);
        // as written in the table: labels shape and order it when they draw it
        Assert.Equal("مرحبا", LocalizationAPI.GetLocalizationText("greet"));
        Assert.Equal("Ali أرسل x", LocalizationAPI.GetLocalizationText("gift", "Ali", "x"));
        Assert.Equal("علي أرسل x", LocalizationAPI.GetLocalizationText("gift", "علي", "x"));
        // placeholders with a format or a width work in Arabic as in every language
        Assert.Equal("علي أرسل 12.50    7", LocalizationAPI.GVFormatter("{0} أرسل {1:0.00} {2,4}", "علي", 12.5, 7));

        LocalizationAPI.LocalizationLanguageChange(Lang.EN_TEXT, false);
        // The cell holds 1.50 but is read as a number, so the trailing zero is lost.
        Assert.Equal("1.5", LocalizationAPI.GetLocalizationText("price"));
        using (new CultureScope("de-DE"))
            Assert.Equal("1,5", LocalizationAPI.GetLocalizationText("price")); // read as 1.5, shown in the player's culture
    }

    [Theory]
    [InlineData("Real", false)]
    [InlineData("CBT", false)]
    [InlineData("Dev", true)]
    [InlineData("QA", true)]
    public void Missing_ids_and_columns_fall_back_outside_dev_and_fail_inside(string env, bool throws)
    {
        using var w = new LocWorld(env);
        Standard(w);
        w.Init();
        // No table has a French column, so "greet" exists as a row but not in this language, while
        // "nope" has no row at all.
        LocalizationAPI.LocalizationLanguageChange(Lang.FR_TEXT, false);
        if (throws)
        {
            Assert.Throws<KeyNotFoundException>(() => LocalizationAPI.GetLocalizationText("nope"));
            Assert.Throws<KeyNotFoundException>(() => LocalizationAPI.GetLocalizationText("greet"));
        }
        else
        {
            Assert.Equal("nope", LocalizationAPI.GetLocalizationText("nope"));
            Assert.Equal("FR_TEXT", LocalizationAPI.GetLocalizationText("greet"));
        }
        // Both messages are logged in every environment, also where the lookup then throws.
        Assert.Contains("[Localization] FindTextById() TextID is not included : nope", w.Errors);
        Assert.Contains("[Localization] FindTextById() FR_TEXT is not included in CSV File", w.Errors);
        Assert.Equal(throws, LocalizationAPI.IsDev());
    }

    [Fact]
    public void A_language_change_raises_the_event_unless_nothing_changes()
    {
        using var w = new LocWorld();
        var raised = 0;
        LocalizationAPI.OnLocalizationChanged += () => raised++;
        // Korean is already the current language here, so without the force flag nothing is
        // raised.
        LocalizationAPI.LocalizationLanguageChange(Lang.KO_TEXT, false);
        Assert.Equal(0, raised);
        LocalizationAPI.LocalizationLanguageChange(Lang.KO_TEXT, true);
        LocalizationAPI.LocalizationLanguageChange(Lang.JA_TEXT, false);
        // One for the forced change to the same language and one for the real change to Japanese.
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Formatter_edges()
    {
        using var w = new LocWorld();
        Assert.Null(LocalizationAPI.GVFormatter(null, "a"));
        Assert.Contains("[Localization] [GVFormatter] format string is null", w.Errors);
        Assert.Equal("{1} only", LocalizationAPI.GVFormatter("{1} only", "a", "b")); // no "{0}"
        Assert.Equal("사과(이)가", LocalizationAPI.GVFormatter("사과(이)가"));
        Assert.Equal("사과가", LocalizationAPI.GVFormatter("{0}(이)가", "사과"));
        // "{0}" is present, so formatting runs, and the missing second argument surfaces as an
        // exception instead of a fallback text.
        Assert.Throws<FormatException>(() => LocalizationAPI.GVFormatter("{0}{1}", "one"));
    }

    [Theory]
    [InlineData(Lang.EN_TEXT, "btn_start_en")]
    [InlineData(Lang.CN_TEXT, "btn_start_cn")]
    [InlineData(Lang.ID_TEXT, "btn_start_id")]
    public void Localized_names_carry_the_language_suffix_in_every_culture(Lang lang, string expected)
    {
        using var w = new LocWorld();
        // A culture-sensitive lower-casing of "ID" would give "ıd" here, and the asset name would
        // no longer match.
        using var _ = new CultureScope("tr-TR"); // where "I" lower-cases to a dotless "ı"
        LocalizationAPI.LocalizationLanguageChange(lang, false);
        Assert.Equal(expected, LocalizationAPI.MakeLocalizationName("btn_start"));
        // An empty name stays empty and gets no suffix.
        Assert.Equal("", LocalizationAPI.MakeLocalizationName(""));
        Assert.Equal(("CN_TEXT", "TW_TEXT", "JA_TEXT"), (LocalizationAPI.checkCnStr("ZH-CN_TEXT"), LocalizationAPI.checkCnStr("ZH-TW_TEXT"), LocalizationAPI.checkCnStr("JA_TEXT")));
    }

    [Fact]
    public void Localized_images_and_sounds_and_binder_arguments()
    {
        using var w = new LocWorld();
        w.Image("flag_ko", 10);
        w.Image("flag_en", 20);
        w.Sound("hello_en", 0.1);
        Standard(w);
        w.Init();
        Assert.Equal(10, LocalizationAPI.GetLocalizationImage("flag")!.Texture.Width);
        Assert.Null(LocalizationAPI.GetLocalizationSound("hello"));
        Assert.Contains("[Localization] GetLocalizationSound() : resultAudio is null hello_ko", w.Errors);
        // Remembers how many errors exist so that the next assertion sees only those of the null
        // call, in order.
        var before = w.Errors.Count();
        Assert.Null(LocalizationAPI.GetLocalizationSound(null)); // goes on through the name function
        Assert.Equal(["[Localization] GetLocalizationSound() sound_ID is null", "[Localization] MakeLocalizationName() id is null", "[Localization] GetLocalizationSound() resultStr is null"],
            w.Errors.Skip(before));
        LocalizationAPI.LocalizationLanguageChange(Lang.EN_TEXT, false);
        Assert.Equal(20, LocalizationAPI.GetLocalizationImage("flag")!.Texture.Width);
        Assert.NotNull(LocalizationAPI.GetLocalizationSound("hello"));
        Assert.Null(LocalizationAPI.GetLocalizationImage("nothing"));
        Assert.Contains("[Localization] nothing_en : Image is not found", w.Errors);

        object?[] args = ["가,나", "a,,b", "x"];
        // English is the second position, so "a,,b" is split. The empty piece is kept, which keeps
        // "b" at index 2.
        Assert.Equal(new object[] { "a", "", "b" }, LocalizationAPI.getLocalizationArgs(args));
        LocalizationAPI.LocalizationLanguageChange(Lang.AR_TEXT, false);
        Assert.Null(LocalizationAPI.getLocalizationArgs(args)); // no entry at Arabic's position
        LocalizationAPI.LocalizationLanguageChange(Lang.FR_TEXT, false);
        Assert.Null(LocalizationAPI.getLocalizationArgs(args)); // not in the language list
    }

    [Fact]
    public void Table_documents_and_timing()
    {
        using var w = new LocWorld();
        Application.DataPath = w.Root;
        w.Setup(Common);
        var dir = Path.Combine(w.Root, "Tables");
        Directory.CreateDirectory(dir);
        // Covers what the filter must decide: an upper-case extension is accepted, while the "~$"
        // file, the other extension and the directory named like a table are left out.
        foreach (var f in new[] { "a.csv", "B.CSV", "c.xlsx", "~$a.csv", "d.txt" }) File.WriteAllText(Path.Combine(dir, f), "");
        Directory.CreateDirectory(Path.Combine(dir, "sub.csv"));
        // Sorted ordinally because the order of directory listings is not guaranteed; "B" sorts
        // before "a".
        Assert.Equal(["B.CSV", "a.csv"], LocalizationAPI.GetLocalizationFiles(LocalizationAPI.DOCTYPE.CSV)!.Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["c.xlsx"], LocalizationAPI.GetLocalizationFiles(LocalizationAPI.DOCTYPE.Excel)!.Select(Path.GetFileName));
        // A value outside the enum gives null and an error, not an exception.
        Assert.Null(LocalizationAPI.GetLocalizationFiles((LocalizationAPI.DOCTYPE)7));
        Assert.Contains("[Localization] [ 7 ] do not support Document type.", w.Errors);

        LocalizationAPI.ProcTime("start");
        LocalizationAPI.ProcTime("load");
        // The prefix ends after the minutes, since the seconds vary from run to run. The first
        // call sets the starting point that the second one measures from.
        Assert.Contains(w.Errors, e => e.StartsWith("[Localization] load Time:00:00:", StringComparison.Ordinal));
    }
}
