/*
 * Checks the hub's texts with and without the CSV tables that lie beside the test binaries. Table
 * and language are static state of LocalizationAPI, so both are set to no table and Korean before
 * and after each test, and a test calls LoadTables at the point where it wants translations. A
 * text from HubText.L is worded anew at each ToString, so one object changes with the table and
 * the language, while its English property stays the same.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using GVFramework;
using SampleGame.Hub;
using Lang = GVFramework.LocalizationAPI.Language;

namespace SampleGame.Tests;

/// <summary>The hub's own texts: the sample game's tables, and how a text follows the player's language.</summary>
public sealed class HubTextTests : IDisposable
{
    private static readonly string Tables = Path.Combine(AppContext.BaseDirectory, "tables");

    public HubTextTests()
    {
        EngineRuntime.StartHeadless();
        // Without a table a text shows its English fallback even though the language is Korean,
        // which is the state the tests start from.
        LocalizationAPI.LocalizationDataDic = null;
        LocalizationAPI.currentLanguage = Lang.KO_TEXT;
    }

    public void Dispose()
    {
        LocalizationAPI.LocalizationDataDic = null;
        LocalizationAPI.currentLanguage = Lang.KO_TEXT;
    }

    /// <summary>
    /// All files are merged into one dictionary in ordinal name order, so the result does not hang
    /// on the order the file system lists them in. The table is published only after every file has
    /// been read.
    /// </summary>
    private static void LoadTables()
    {
        var table = new Dictionary<string, Dictionary<string, object>>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Tables, "*.csv").Order(StringComparer.Ordinal))
            Assert.True(CSVReader.Read(File.ReadAllText(file), ref table), file);
        LocalizationAPI.LocalizationDataDic = table;
    }

    [Fact]
    public void Every_text_has_all_six_languages_with_the_placeholders_of_its_english_form()
    {
        string[] columns = ["KO_TEXT", "EN_TEXT", "JA_TEXT", "CN_TEXT", "TW_TEXT", "AR_TEXT"];
        // Sorting lets a translation reorder its words: "{1} of {0}" and "{0} of {1}" both give
        // "{0},{1}". A missing, extra or repeated placeholder still changes the result.
        static string Placeholders(string s) => string.Join(",", Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal));
        LoadTables();
        var table = LocalizationAPI.LocalizationDataDic!;
        // An empty table would let the loop below pass without checking anything; a known id rules
        // that out.
        Assert.Contains("chat_not_connected", table.Keys);
        foreach (var (id, row) in table)
        {
            var english = Placeholders(row["EN_TEXT"].ToString()!);
            foreach (var column in columns)
            {
                // This also secures the cast to string in the next check.
                Assert.True(row.TryGetValue(column, out var value) && value is string { Length: > 0 }, $"{id} has no {column}");
                Assert.True(english == Placeholders((string)value), $"{id} {column}: placeholders {Placeholders((string)value)} instead of {english}");
            }
        }
    }

    [Fact]
    public void A_text_is_english_until_the_tables_are_in_then_in_the_players_language_while_the_log_keeps_english()
    {
        var text = HubText.L("push_summary", "push {0} · night {1} · {2}", HubText.L("word_on", "on"), HubText.L("word_off", "off"), "token registered");
        Assert.Equal("push on · night off · token registered", text.ToString());

        LoadTables();
        LocalizationAPI.LocalizationLanguageChange(Lang.AR_TEXT, false);
        Assert.Equal("الإشعارات مفعّل · الليلية معطّل · token registered", text.ToString()); // nested words too; data stays
        Assert.Equal("push on · night off · token registered", text.English);
        LocalizationAPI.LocalizationLanguageChange(Lang.KO_TEXT, false);
        // The particle depends on the last sound of the name: 철수 ends in a vowel and takes 로,
        // where most final consonants would need 으로.
        Assert.Equal("철수로 연결됨", HubText.L("chat_connected", "connected as {0}", "철수").ToString()); // Korean particles fit the name
        // An id missing from the loaded tables falls back to the English text given in the call.
        Assert.Equal("not in the table", HubText.L("no_such_id", "not in the table").ToString());
    }

    [Fact]
    public void A_failure_and_the_chat_logs_own_words_follow_the_language_while_names_stay_as_written()
    {
        // Built before the tables are in, and Brief's result goes in as a text rather than a
        // finished string, so the inner part can be translated later too.
        var noAnswer = HubText.L("acct_failed", "sign-in failed: {0}", IntroHub.Brief(new GVCore.HttpRequestException(GVRESULT.NETWORK_ERROR, 0, "Cannot connect")));
        Assert.Equal("sign-in failed: the server does not answer (NETWORK_ERROR)", noAnswer.ToString());
        LoadTables();
        Assert.Equal("로그인 실패: 서버가 응답하지 않음 (NETWORK_ERROR)", noAnswer.ToString());
        Assert.Equal("sign-in failed: the server does not answer (NETWORK_ERROR)", noAnswer.English);
        Assert.Equal("게임 서버 1개", HubText.L("srv_count_one", "{0} game server", 1).ToString()); // numbers stay as they are
        // The exception has no message here, yet the wording equals the one above with "Cannot
        // connect": for NETWORK_ERROR the message is not shown.
        Assert.Equal("목록 없음: 서버가 응답하지 않음 (NETWORK_ERROR)", HubText.L("srv_no_list", "no list: {0}", IntroHub.Brief(new GVCore.HttpRequestException(GVRESULT.NETWORK_ERROR, 0, null))).ToString());
        Assert.Equal("알 수 없는 오류", IntroHub.Brief(null).ToString());
        LocalizationAPI.LocalizationLanguageChange(Lang.JA_TEXT, false);
        Assert.Equal("[ささやき] <b>Mina</b>: hi", HubText.L("chat_whisper_from", "[whisper] {0}: {1}", "<b>Mina</b>", "hi").ToString());
        Assert.Equal("— public/garden に移動しました —", HubText.L("chat_now_in", "— now in {0} —", "public/garden").ToString());
        Assert.Equal("→ Mina (whisper): hi", HubText.L("chat_whisper_to", "→ {0} (whisper): {1}", "Mina", "hi").English);
    }

    [Fact]
    public void A_shown_label_follows_each_language_change_and_catches_up_when_it_is_enabled_again()
    {
        LoadTables();
        var go = new GameObject("Caption");
        var label = go.AddComponent<Label>().Show(HubText.L("shop_buy", "Buy"));
        Assert.Equal("구매", label.Text);
        LocalizationAPI.LocalizationLanguageChange(Lang.JA_TEXT, false);
        Assert.Equal("購入", label.Text);
        // The language changes while the label is inactive, so the Arabic text at the end can only
        // be right if enabling the label refreshes it.
        go.SetActive(false);
        LocalizationAPI.LocalizationLanguageChange(Lang.AR_TEXT, false);
        go.SetActive(true);
        Assert.Equal("شراء", label.Text);
        GameObject.Destroy(go);
    }
}
