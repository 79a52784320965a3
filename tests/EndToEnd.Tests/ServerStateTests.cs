using Engine;
using Engine.UI;
using GVCommon;
using GVCore;

namespace EndToEnd.Tests;

/// <summary>The embedded sandbox keeps its state in the data folder: the next start, a process of its own, meets the same server.</summary>
public class ServerStateTests
{
    private static void Press(GameRun run, string name)
    {
        run.PressWhenReady(name);
        EngineRuntime.StepFrames(1);
    }

    [Fact]
    public void After_accept_all_and_a_link_the_next_start_shows_the_night_push_choice_and_the_link()
    {
        var user = GameRun.NewUserFolder(termsAgreed: false);
        try
        {
            using (var run = new GameRun(user, termsAgreed: false))
            {
                Assert.True(run.RunToIntro(), "did not reach Intro");
                CYUITermsPopup? popup = null;
                Assert.True(run.StepUntil(() => (popup = GameObject.FindObjectOfType<CYUITermsPopup>()) != null), "no terms popup");
                EngineRuntime.StepFrames(2);
                Input.SimulateClick(RectTransform.Of(popup!.allConfirmButton!.GameObject));
                Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Push: push on · night on · token registered")), "accept-all did not turn night push on");

                Press(run, "Menu_Account");
                Press(run, "Account_Link_test");
                Assert.True(run.StepUntil(() => AuthAPI.LinkedAccounts?.Count == 2), "the test platform was not linked");
            }

            // The next start is a process of its own: the guest signs in again, and the server still has the choices and the link.
            var log = GameProcess.RunToLog(user, "[Intro] Push: push on · night on · token registered");
            Assert.Contains("[Intro] Account: signed in as guest · consent ✓", log, StringComparison.Ordinal);
            Assert.Contains("\"nightPushAgreeYn\":\"Y\"", log, StringComparison.Ordinal);
            Assert.Contains("\"linkedPlatformIdList\":[99,88]", log, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(user, "sandbox", "sandbox.db")));
        }
        finally { Directory.Delete(user, true); }
    }

    // Window pixels of the portrait hub (360x640): the shop's menu button, its first buy button, its Restore button.
    private const string OpenShop = "click 223 566";
    private const string BuyGem30 = "click 300 184";
    private const string RestoreButton = "click 73 467";

    /// <summary>The stand-in store's books in the data folder: orders not consumed, orders consumed.</summary>
    private static (long Owned, long Consumed)? Books(string user)
    {
        var file = Device.BillingOptions.StateFileIn(user);
        if (!File.Exists(file)) return null;
        try
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) - COUNT(consumed_at), COUNT(consumed_at) FROM orders";
            using var r = cmd.ExecuteReader();
            r.Read();
            return (r.GetInt64(0), r.GetInt64(1));
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            return null; // not made yet
        }
    }

    private static int Grants(string log) => log.Split('\n').Count(l => l.Contains("[Intro] Shop: +30 gems for ", StringComparison.Ordinal) && l.Contains("(order ", StringComparison.Ordinal));

    [Fact]
    public void A_purchase_killed_right_after_the_store_s_answer_is_restored_on_the_next_start_granted_once_and_consumed()
    {
        // The kill must land between the store's answer and the game's consume (tens of milliseconds):
        // a try whose kill came too late proves nothing and is made again.
        for (var attempt = 1; ; attempt++)
        {
            var user = GameRun.NewUserFolder();
            try
            {
                var script = Path.Combine(user, "buy.txt");
                File.WriteAllText(script, $"600 {OpenShop}\n660 {BuyGem30}\n");
                string firstLog;
                using (var game = GameProcess.Start(user, true, "--input-script", script))
                {
                    var end = DateTime.UtcNow.AddSeconds(90);
                    while (Books(user) is not { Owned: > 0 } && DateTime.UtcNow < end) Thread.Sleep(1);
                    game.Kill();
                    firstLog = game.Log;
                }
                var books = Books(user);
                Assert.True(books != null && books.Value.Owned + books.Value.Consumed == 1, "the store did not take the purchase:\n" + firstLog);
                if (books.Value.Consumed == 1 && attempt < 3) continue;
                Assert.Equal((1L, 0L), books.Value);

                File.WriteAllText(script, $"600 {OpenShop}\n660 {RestoreButton}\n");
                var secondLog = GameProcess.RunToLog(user, "consumed gem_30", "--input-script", script);
                // Offered once, granted once over both starts, consumed once.
                Assert.Single(secondLog.Split('\n'), l => l.Contains("Inapp OnRestoreFinish", StringComparison.Ordinal));
                Assert.Equal(1, Grants(firstLog) + Grants(secondLog));
                Assert.Equal((0L, 1L), Books(user));
                return;
            }
            finally { Directory.Delete(user, true); }
        }
    }
}
