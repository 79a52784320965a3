using Engine;
using Engine.Desktop;
using Engine.UI;
using Game;
using Game.Launch;
using GVCommon;
using GVCore;

namespace EndToEnd.Tests;

/// <summary>The Intro screen's shop against the desktop stand-in store and the sandbox.</summary>
public class ShopTests
{
    private const string BillingClass = "com.vornel.galvorpuzzle.billing.OneStoreIAP";

    private static void Press(GameRun run, string name) => run.PressWhenReady(name);

    /// <summary>
    /// Compares the whole recorded entry, class and method, so the product is not visible here;
    /// ConsumesAsked tells products apart. The count belongs to one GameRun: after a restart it
    /// begins at zero again, which the restart test relies on.
    /// </summary>
    private static int DeviceCalls(GameRun run, string call) => run.Wiring.Device.Calls.Count(c => c == BillingClass + "." + call);

    /// <summary>
    /// The product line in the log is awaited before the menu is pressed, because the prices and
    /// Buy buttons that the tests look up depend on the list having arrived.
    /// </summary>
    private static void OpenShop(GameRun run)
    {
        Assert.True(run.RunToIntro(), "the start did not reach Intro");
        Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Shop: 5 products"), 600), "the shop got no products");
        Press(run, "Menu_Shop");
    }

    [Fact]
    public void A_buy_in_the_shop_ends_in_one_grant_and_a_consume()
    {
        using var run = new GameRun();
        OpenShop(run);
        // Object names are built from a prefix and the product id. The two checks cover both
        // currencies, as won and yen products stand in the same list.
        Assert.Equal("₩1,200", GameObject.Find("Price_gem_30")!.GetComponent<Label>()!.Text);
        Assert.Equal("¥12,000", GameObject.Find("Price_jp_gem_3000")!.GetComponent<Label>()!.Text);

        Press(run, "Buy_gem_30");
        Assert.True(run.StepUntil(() => run.Log.Has("consumed gem_30"), 600), "the purchase was not consumed");
        // Runs on after the consume so that a late second grant or a repeated store call would
        // still show in the counts below.
        for (var i = 0; i < 30; i++) EngineRuntime.StepFrames(1);

        // The searched text stops inside the order id, because the rest of the id is not known to
        // the test.
        Assert.Equal(1, run.Log.Count("[Intro] Shop: +30 gems for 보석 30개 (order GPA."));
        Assert.Equal((1, 1), (DeviceCalls(run, "purchase"), DeviceCalls(run, "consume")));
        // Two records must agree that the order is finished: the store no longer owns it, and the
        // game's processor has nothing left to handle.
        Assert.Empty(run.Wiring.Device.Billing!.Owned);
        Assert.Empty(PurchaseAPI.Processor!.PendingPurchases);
        Assert.EndsWith(": 30", GameObject.Find("Gems")!.GetComponent<Label>()!.Text, StringComparison.Ordinal); // in the player's language
        // A fullJson value that opens with a brace inside its quotes would be the raw purchase
        // text, which must not reach the log.
        Assert.DoesNotContain(run.Log.Lines, l => l.Message.Contains("\"fullJson\":\"{", StringComparison.Ordinal));
    }

    /// <summary>A store message's "purchase" object for a one-time product, as the store would send it.</summary>
    private static Newtonsoft.Json.Linq.JObject StorePurchase(string productId, string orderId) => new()
    {
        ["fullJson"] = new Newtonsoft.Json.Linq.JObject
        {
            ["orderId"] = orderId, ["packageName"] = Application.Identifier, ["productId"] = productId,
            ["purchaseTime"] = 1_700_000_000_000, ["purchaseState"] = 0, ["developerPayload"] = "",
        }.ToString(Newtonsoft.Json.Formatting.None),
        ["itemType"] = "inapp",
        ["signature"] = "",
    };

    /// <summary>
    /// Gives the whole label, whose words depend on the language, so callers compare only the end.
    /// The colon and space in ": 30" matter: a balance of 430 ends in ": 430" and does not match.
    /// </summary>
    private static string Gems() => GameObject.Find("Gems")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Both runs use one user folder, and the first is disposed before the second starts, so
    /// whatever the second knows about gems and orders was read back from that folder.
    /// </summary>
    [Fact]
    public void Gems_survive_a_restart_and_a_granted_order_offered_again_is_consumed_without_a_second_grant()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            string order;
            using (var run = new GameRun(user))
            {
                OpenShop(run);
                Press(run, "Buy_gem_30");
                Assert.True(run.StepUntil(() => run.Log.Has("consumed gem_30"), 600), "the purchase was not consumed");
                // The later "consumed" line starts with the same words as the grant line, so the
                // "(order " test is needed to pick the grant. Single also fails the test if there
                // were two grants.
                var granted = run.Log.Lines.Single(l => l.Message.StartsWith("[Intro] Shop: +30 gems for ", StringComparison.Ordinal) && l.Message.Contains("(order ", StringComparison.Ordinal)).Message;
                // "(order " is 7 characters long and ^1 drops the closing bracket: "(order GPA.1)"
                // gives "GPA.1".
                order = granted[(granted.IndexOf("(order ", StringComparison.Ordinal) + 7)..^1];
                Assert.StartsWith("GPA.", order, StringComparison.Ordinal);
                Assert.EndsWith(": 30", Gems(), StringComparison.Ordinal);
            }

            using (var run = new GameRun(user))
            {
                OpenShop(run);
                // Checked before any store message is delivered, so this 30 is the saved balance
                // and not a new grant.
                Assert.EndsWith(": 30", Gems(), StringComparison.Ordinal);

                // The store offers the granted order again, as after a crash between the grant and the consume.
                var restore = new Newtonsoft.Json.Linq.JObject
                {
                    ["resultResponseCode"] = 0, ["resultResponseMessage"] = "restore success",
                    ["products"] = new Newtonsoft.Json.Linq.JArray(new Newtonsoft.Json.Linq.JObject { ["purchase"] = StorePurchase("gem_30", order) }),
                };
                Assert.True(Messages.Deliver(CommonAPI.PROCESSOR_NAME, "OnRestoreFinish", restore.ToString(Newtonsoft.Json.Formatting.None)));
                // This run has bought nothing, so the one consume can only come from the restored
                // order.
                Assert.True(run.StepUntil(() => DeviceCalls(run, "consume") == 1, 300), "the granted order was not consumed");
                Assert.True(run.Log.Has("[Intro] Shop: order " + order + " was granted before: no second grant"));
                Assert.EndsWith(": 30", Gems(), StringComparison.Ordinal);

                // A paid purchase of a product the list does not hold is neither granted nor consumed.
                var paid = new Newtonsoft.Json.Linq.JObject
                {
                    ["resultResponseCode"] = 0, ["resultResponseMessage"] = "purchase success", ["purchase"] = StorePurchase("gem_9999", "GPA.X-1"),
                };
                Assert.True(Messages.Deliver(CommonAPI.PROCESSOR_NAME, "OnPurchaseFinish", paid.ToString(Newtonsoft.Json.Formatting.None)));
                // The order id is new, so the list of granted orders cannot be what stops it; the
                // unknown product id is.
                Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Shop: kept with the store: gem_9999 was not granted (order GPA.X-1)"), 300));
                // Leaves time for the failed consume to be logged and for any repeat to happen.
                // The count of 1 below then shows both that gem_30 was not asked again and that
                // gem_9999 was not consumed.
                for (var i = 0; i < 30; i++) EngineRuntime.StepFrames(1);
                // This store holds no such order any more: its consume fails, and the shop does not ask again at once.
                Assert.True(run.Log.Has("[Intro] Shop: gem_30 is granted; its consume failed, Restore tries again"));
                Assert.Equal(1, DeviceCalls(run, "consume"));
                Assert.EndsWith(": 30", Gems(), StringComparison.Ordinal);
            }
        }
        finally { Directory.Delete(user, true); }
    }

    private static void DeliverPaid(string productId, string orderId)
    {
        var paid = new Newtonsoft.Json.Linq.JObject
        {
            ["resultResponseCode"] = 0, ["resultResponseMessage"] = "purchase success", ["purchase"] = StorePurchase(productId, orderId),
        };
        Assert.True(Messages.Deliver(CommonAPI.PROCESSOR_NAME, "OnPurchaseFinish", paid.ToString(Newtonsoft.Json.Formatting.None)));
    }

    /// <summary>
    /// Reads the log because the device's entries carry no product id. It matches part of a line,
    /// so the ids compared in one test must not begin with one another; gem_30 and gem_350 do not.
    /// </summary>
    private static int ConsumesAsked(GameRun run, string productId) => run.Log.Count("Purchase Consume storeProductID : " + productId);

    /// <summary>
    /// Two separate runs, each with its own counts and pending list: first one consume succeeds and
    /// one fails, then both fail.
    /// </summary>
    [Fact]
    public void With_two_purchases_waiting_each_consume_answer_and_its_status_belong_to_their_own_order()
    {
        // A real buy, and another paid purchase (one this store does not hold) arriving right after
        // its grant, while its consume is still to be answered.
        using (var run = new GameRun())
        {
            OpenShop(run);
            Press(run, "Buy_gem_30");
            Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Shop: +30 gems for 보석 30개 (order GPA."), 600), "the buy was not granted");
            DeliverPaid("gem_350", "GPA.X-B");
            Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Shop: gem_350 is granted; its consume failed, Restore tries again"), 600), "the second purchase was not tried");
            Assert.Equal(1, run.Log.Count("[Intro] Shop: +30 gems for 보석 30개 · consumed gem_30"));
            // If the first consume's answer were matched to the second order, the log would show
            // the gem_350 title next to gem_30.
            Assert.DoesNotContain(run.Log.Lines, l => l.Message.Contains("350개 · consumed gem_30", StringComparison.Ordinal));
            Assert.Equal((1, 1), (ConsumesAsked(run, "gem_30"), ConsumesAsked(run, "gem_350")));
            // 30 for gem_30 plus 400 for gem_350: the number in a product id is not always the
            // amount granted.
            Assert.EndsWith(": 430", Gems(), StringComparison.Ordinal);
            // A consumed order leaves the pending list, while one whose consume failed stays there
            // for Restore.
            Assert.Equal(["gem_350"], PurchaseAPI.Processor!.PendingPurchases.Select(p => p.ProductID));
        }

        // Two paid purchases at once whose consumes both fail: each failure is remembered against its
        // own order, so neither is asked twice and the second is still asked once.
        using (var run = new GameRun())
        {
            OpenShop(run);
            DeliverPaid("gem_30", "GPA.X-C");
            DeliverPaid("gem_350", "GPA.X-D");
            // Waits for both failures, not just the first, since the counts below would otherwise
            // be taken while one answer is still open.
            Assert.True(run.StepUntil(() => run.Log.Count("[Intro] Shop: consume failed") == 2 && run.Log.Has("is granted; its consume failed, Restore tries again"), 600), "the consumes were not both answered");
            for (var i = 0; i < 30; i++) EngineRuntime.StepFrames(1);
            Assert.Equal((1, 1), (ConsumesAsked(run, "gem_30"), ConsumesAsked(run, "gem_350")));
            Assert.Equal(2, run.Log.Count("[Intro] Shop: consume failed"));
            Assert.EndsWith(": 430", Gems(), StringComparison.Ordinal);
            // Failed consumes do not undo the grants: the balance holds both amounts and both
            // orders stay pending.
            Assert.Equal(2, PurchaseAPI.Processor!.PendingPurchases.Count);
        }
    }

    [Fact]
    public void For_a_japanese_account_the_age_is_asked_once_and_the_limit_stops_an_unapproved_yen_purchase()
    {
        // The country is set before the start, because the guest signs in during the run and the
        // account must already be Japanese by then.
        using var run = new GameRun(beforeStart: r => r.Sandbox.State.Accounts.CountryCreated = "JP");
        OpenShop(run);
        // The shop can be open before the sign-in has finished. The age question and the stored
        // age depend on the account, so the press must wait for it.
        Assert.True(run.StepUntil(() => AuthAPI.Connected, 600), "the game did not sign its guest in");
        Assert.Equal("JP", CommonAPI.CountryCreated);

        Press(run, "Buy_jp_gem_3000");
        Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Shop: a yen purchase needs your age"), 300));
        Press(run, "Age_Child");
        Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Shop: limit: ¥12,000 is over the limit for your age group"), 300));
        // The limit is applied before the store is called, so a refused purchase leaves no device
        // call at all.
        Assert.Equal(0, DeviceCalls(run, "purchase"));
        // The age is stored under the user id, so an answer given for one account is not found for
        // another. The key can only be built once somebody is signed in.
        var key = "PurchaseAPI_" + AuthAPI.CurrentPlatformAuth!.Account!.UserId + "UserAge";
        Assert.Equal(enAgeType.Child, PurchaseAPI.ReadPaymentAge(GVPlayerPrefs.GetString(key, null)!)!.AgeType);

        Press(run, "Buy_jp_gem_30");
        Assert.True(run.StepUntil(() => run.Log.Has("consumed jp_gem_30"), 600), "the allowed yen purchase did not go through");
        // Still one question after two yen purchases: the second used the stored age. The single
        // device call below is likewise the allowed purchase alone.
        Assert.Equal(1, run.Log.Count("[Intro] Shop: a yen purchase needs your age"));
        Assert.Equal(1, run.Log.Count("[Intro] Shop: +30 gems for ジェム30個 (order GPA."));
        Assert.Equal(1, DeviceCalls(run, "purchase"));
    }

    /// <summary>
    /// A refused value expects a null country, which the first check accepts when Parse returns no
    /// options at all. The message is then compared by its beginning only.
    /// </summary>
    [Theory]
    [InlineData("JP", "JP", null)]
    [InlineData("jp", null, "--account-country needs a country code")]
    [InlineData("JPN", null, "--account-country needs a country code")]
    public void The_account_country_flag_takes_a_two_letter_code(string value, string? country, string? error)
    {
        var o = HostOptions.Parse(["--account-country", value], out var message);
        Assert.Equal(country, o?.AccountCountry);
        if (error != null) Assert.StartsWith(error, message, StringComparison.Ordinal);
        // The code must also survive the conversion to the launch options, not only the parsing.
        if (o != null) Assert.Equal(country, LaunchHostOptions.From(o).AccountCountry);
    }

    /// <summary>The game in a window under Xvfb with the shop open at Intro; returns the exit code, the output and the log.</summary>
    private static (int Exit, string Output, string Log) RunWindow(string user, string script, string screenshot, int frames, params string[] more)
    {
        // The log and the script lie in the user folder, so the caller's delete removes them too.
        var log = Path.Combine(user, "run.log");
        var scriptFile = Path.Combine(user, "input.txt");
        File.WriteAllText(scriptFile, script);
        var (exit, output) = WindowRun.Run(new[] { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", screenshot,
            "--data-dir", user, "--input-script", scriptFile, "--log", log }.Concat(more), new Dictionary<string, string> { ["SAMPLEGAME_OPEN"] = "Shop" });
        // A missing log becomes empty text, so a run that failed early is reported by the caller's
        // exit code check, with its output, and not by a file error here.
        return (exit, output, File.Exists(log) ? File.ReadAllText(log) : "");
    }

    private static (int R, int G, int B) Pixel(RgbaImage img, int x, int y) => WindowRun.Pixel(img, x, y);

    /// <summary>
    /// Counts matches that do not overlap: "aa" is found once in "aaa". The part must not be empty,
    /// or the search would not move forward.
    /// </summary>
    private static int Count(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [DisplayFact]
    public void In_the_window_a_buy_ends_in_one_grant_and_a_consume_and_the_japan_limit_stops_an_unapproved_yen_purchase()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            var ok = LaunchScenes.OkRect;
            var shot = Path.Combine(user, "shop.png");
            // OK on the privacy notice; the shop is open at Intro. Buy on the first (won) product twice:
            // a click before the products have arrived finds the button disabled. Then the ¥12,000
            // product, "under 16" at the age question.
            var script = $"20 click {ok.X + ok.Width / 2} {ok.Y + ok.Height / 2}\n420 click 300 185\n560 click 300 185\n"
                + "700 click 300 329\n800 click 180 279\n";
            var (exit, output, log) = RunWindow(user, script, shot, 900, "--account-country", "JP");
            Assert.True(exit == 0, output);
            Assert.Contains("[Intro] Shop: 5 products", log);
            var buys = Count(log, "[Intro] Shop: Buying gem_30…");
            // One or two buys are both right, depending on whether the products had arrived by
            // frame 420. The grants and consumes are therefore compared with this count and not
            // with a fixed number.
            Assert.InRange(buys, 1, 2);
            Assert.Equal(buys, Count(log, "[Intro] Shop: +30 gems for 보석 30개 (order GPA."));
            Assert.Equal(buys, Count(log, "[Intro] Shop: +30 gems for 보석 30개 · consumed gem_30"));
            // Masked signatures are removed first; any signature value left after that, even an
            // empty one, fails the check.
            Assert.DoesNotContain("\"signature\":\"", log.Replace("\"signature\":\"****\"", "", StringComparison.Ordinal), StringComparison.Ordinal);

            var signedIn = log.IndexOf("[Intro] Account: signed in as guest", StringComparison.Ordinal);
            var asked = log.IndexOf("[Intro] Shop: a yen purchase needs your age", StringComparison.Ordinal);
            // IndexOf gives -1 for a missing line. Without the first condition, a missing sign-in
            // would pass, since any position is greater than -1; a missing question fails the
            // second.
            Assert.True(signedIn >= 0 && asked > signedIn, "the yen purchase was not held for the age of the signed-in Japanese account");
            Assert.Contains("[Intro] Shop: limit: ¥12,000 is over the limit for your age group", log);
            Assert.DoesNotContain("+3000 gems", log);

            var img = Png.Decode(File.ReadAllBytes(shot));
            // The same point the script clicked. Green must lead red by more than 60 and blue by
            // more than 30, so small changes of shade do not matter.
            var buy = Pixel(img, 300, 185);
            Assert.True(buy.G > buy.R + 60 && buy.G > buy.B + 30, $"Buy button not drawn: {buy}");
            var panel = Pixel(img, 30, 440);
            Assert.True(panel.R > 230 && panel.G > 230 && panel.B > 230, $"shop panel not drawn: {panel}");
        }
        finally { Directory.Delete(user, true); }
    }
}
