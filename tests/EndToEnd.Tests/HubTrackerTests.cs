/*
 * Plays two starts of the game on one user folder to tell apart what is counted per run and what
 * is kept. The first run buys a product twice and reads the counts and the achievement from the
 * About section; the second only opens About. The folder is shared by both runs and deleted at the
 * end, so the runs must stay in this order.
 */
using Engine;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>The hub's event tracker and local achievements, fed through the SDK's facades.</summary>
public class HubTrackerTests
{
    private static void Press(GameRun run, string name) => run.PressWhenReady(name, maxFrames: 600);

    // The page in English (it follows the player's language, Korean at the start).
    private static string Counts()
    {
        // The switch comes before the read, so the expected texts can be English; calling this
        // leaves the game in English for the rest of the run.
        GVFramework.LocalizationAPI.LocalizationLanguageChange(GVFramework.LocalizationAPI.Language.EN_TEXT, false);
        return GameObject.Find("AboutCounts")!.GetComponent<Label>()!.Text;
    }

    [Fact]
    public void Section_opens_and_purchases_are_counted_on_About_and_the_first_purchase_unlocks_an_achievement_that_is_kept()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            using (var run = new GameRun(user))
            {
                Assert.True(run.RunToIntro(), "did not reach Intro");
                Assert.True(run.Log.Has("[About] achievements ready: 0 unlocked"));
                Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Shop: 5 products"), 600), "the shop got no products");
                Press(run, "Menu_Shop");
                for (var i = 1; i <= 2; i++)
                {
                    Press(run, "Buy_gem_30");
                    var n = i;
                    // Waits for this purchase to be consumed before the next one starts: the count
                    // must be 1 after the first pass and 2 after the second.
                    Assert.True(run.StepUntil(() => run.Log.Count("consumed gem_30") == n, 600), "purchase " + n + " was not consumed");
                }
                // Two purchases, yet one unlock line: the second must not unlock it again.
                Assert.Equal(1, run.Log.Count("[Achievements] unlocked: first_purchase"));

                Press(run, "Menu_About");
                // Four events are the opening of Shop, the opening of About itself and the two
                // purchases.
                Assert.Contains("Events this run: 4\n2 section opens · 2 purchases", Counts(), StringComparison.Ordinal);
                Assert.Contains("✓ First purchase", Counts(), StringComparison.Ordinal);
            }
            using (var run = new GameRun(user))
            {
                Assert.True(run.RunToIntro(), "the second start did not reach Intro");
                Assert.True(run.Log.Has("[About] achievements ready: 1 unlocked"));
                Press(run, "Menu_About");
                // The counts start again with the run, so opening About is the single event, while
                // the achievement comes back from the user folder.
                Assert.Contains("Events this run: 1\n1 section opens · 0 purchases", Counts(), StringComparison.Ordinal);
                Assert.Contains("✓ First purchase", Counts(), StringComparison.Ordinal);
            }
        }
        finally { Directory.Delete(user, true); }
    }
}
