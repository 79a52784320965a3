/*
 * Tests the purchase processors below the facade, mainly the device processor that talks to the
 * Java billing object. Requests go out through the scripted bridge, whose replies decide whether a
 * call is accepted, and the store's later answers come in through Deliver. Between the two,
 * in-progress flags block overlapping work, and a table of pending purchases holds what was paid
 * but not consumed. A typical test connects, starts an operation, delivers its answer, and then
 * checks flags, table, listener calls and log. Further tests cover the processors that never reach
 * a device, and disposal on quit.
 */
using Engine;
using Engine.Java;
using GVCore;
using Newtonsoft.Json.Linq;
using static GalvorSDK.Tests.Purchases.PurchaseWorld;

namespace GalvorSDK.Tests.Purchases;

public class ProcessorTests
{
    /// <summary>
    /// falseAt is the 1-based number of the store call that answers false, and 0 means none does.
    /// In the second row 45 ids would need 20, 20 and 5, but the second call is refused, so the
    /// last 5 are not sent and the result is false. An empty list makes no call and still succeeds.
    /// </summary>
    [Theory]
    [InlineData(45, new[] { 20, 20, 5 }, 0, true)]
    [InlineData(45, new[] { 20, 20 }, 2, false)]
    [InlineData(20, new[] { 20 }, 0, true)]
    [InlineData(0, new int[0], 0, true)]
    public void Product_ids_go_to_the_store_in_batches_of_at_most_20(int ids, int[] batches, int falseAt, bool result)
    {
        using var w = WithBridge();
        var calls = 0;
        w.Bridge!.Reply(BillingClass, "refreshProductInfo", _ => ++calls != falseAt);
        var list = Enumerable.Range(0, ids).Select(i => "p" + i).ToList();

        Assert.Equal(result, w.Processor.RefreshProductInfo(list));

        var sent = w.Bridge.CallsTo(BillingClass, "refreshProductInfo").Select(c => (string[])c.Args[0]!).ToList();
        Assert.Equal(batches, sent.Select(b => b.Length));
        // The ids sent must be an unbroken run from the start of the list, in order, with none
        // lost or repeated where two batches meet.
        Assert.Equal(list.Take(sent.Sum(b => b.Length)), sent.SelectMany(b => b));
    }

    [Fact]
    public void A_missing_id_list_is_refused_with_its_log_lines()
    {
        using var w = WithBridge();
        // Null is refused and logged, unlike an empty list, which succeeds.
        Assert.False(w.Processor.RefreshProductInfo(null));
        Assert.Empty(w.Bridge!.CallsTo(BillingClass, "refreshProductInfo"));
        Assert.Contains("Purchase RefreshProductInfo : ", w.Log);
        Assert.Contains("storeProductIDs can not NULL", w.Log);
    }

    [Fact]
    public void Operations_that_need_a_connection_fail_before_any_flag_or_call()
    {
        using var w = WithBridge();
        var p = w.Processor;
        // A missing connection is a caller's error and throws, whereas the busy guards return
        // false. The check must come before a flag is raised: with no call made, no answer would
        // arrive to clear it.
        foreach (var op in new Func<bool>[] { () => p.Purchase("gem", ""), () => p.Consume("gem"), () => p.ConsumeAll(), () => p.RestoreProducts(), () => p.IsExistUnconsumedReceipt() })
            Assert.Equal("you must call connect function first", Assert.Throws<InvalidOperationException>(() => op()).Message);
        Assert.False(p.IsPuchaseInProgress || p.IsConsumeInProgress);
        Assert.DoesNotContain(w.Bridge!.Calls, c => c.Member is "purchase" or "consume" or "consumeAll" or "restoreProducts");
    }

    [Fact]
    public void Connect_sends_the_public_key_and_its_guards_refuse_a_second_connect()
    {
        using var w = WithBridge("PUBLIC-KEY");
        var p = w.Processor;
        Assert.True(p.Connect());
        Assert.Equal("PUBLIC-KEY", Assert.Single(w.Bridge!.CallsTo(BillingClass, "connect")).Args[0]);
        // The connection is not up when Connect returns true. The flag stays raised until
        // OnConnectComplete arrives, and until then a second Connect is refused.
        Assert.True(p.IsConnectInProgress);
        Assert.False(p.Connect());
        Assert.Contains("Connection in progress ! Connection request rejected", w.Log);

        Deliver("OnConnectComplete", Result(0));
        Assert.Equal((true, false), (p.IsConnected, p.IsConnectInProgress));
        // Refused again but for a different reason, as the log line shows: now because the
        // connection exists. The store has still been called once.
        Assert.False(p.Connect());
        Assert.Contains("Connected before ! Connection request rejected", w.Log);
        Assert.Single(w.Bridge.CallsTo(BillingClass, "connect"));
        var connect = Assert.Single(w.Listener.Named("OnConnectComplete"));
        Assert.True(((GVPurchaseConnectResult)connect.Result!).success);
    }

    [Fact]
    public void A_missing_public_key_or_a_refused_connect_leaves_the_next_connect_free()
    {
        // Without a key the attempt ends before the bridge is called and leaves no flag behind.
        using (var w = WithBridge(publicKey: null))
        {
            Assert.False(w.Processor.Connect());
            Assert.Contains("Please put the Publickey", w.Log);
            Assert.False(w.Processor.IsConnectInProgress);
            Assert.Empty(w.Bridge!.CallsTo(BillingClass, "connect"));
        }
        using (var w = WithBridge())
        {
            // A store that answers false will send no completion message, so the processor has to
            // lower the flag itself. If it did not, the retry below would be refused as already in
            // progress.
            w.Bridge!.Reply(BillingClass, "connect", false);
            Assert.False(w.Processor.Connect());
            Assert.False(w.Processor.IsConnectInProgress);
            w.Bridge.Reply(BillingClass, "connect", true);
            Assert.True(w.Processor.Connect());
        }
    }

    [Theory]
    [InlineData("purchase")]
    [InlineData("consume")]
    [InlineData("consumeAll")]
    public void An_in_progress_flag_is_cleared_when_the_store_answers_false_or_the_call_fails(string call)
    {
        using var w = WithBridge();
        w.Connected();
        var p = w.Processor;
        bool Run() => call switch { "purchase" => p.Purchase("gem", "{}"), "consume" => p.Consume("gem"), _ => p.ConsumeAll() };
        // Consume and ConsumeAll share one flag; a purchase has its own.
        bool Flag() => call == "purchase" ? p.IsPuchaseInProgress : p.IsConsumeInProgress;

        // The three steps build on each other. A flag left over from the false reply would make
        // the next Run return false instead of throwing, and one left over from the exception
        // would make the last Run fail.
        w.Bridge!.Reply(BillingClass, call, false);
        Assert.False(Run());
        Assert.False(Flag());
        Assert.Equal("the store refused " + call, p.LastRefusal);

        w.Bridge.Fail(BillingClass, call, "java.lang.IllegalStateException");
        Assert.Throws<JavaException>(() => Run());
        Assert.False(Flag());

        w.Bridge.Reply(BillingClass, call, true);
        Assert.True(Run());
        Assert.True(Flag());
    }

    [Fact]
    public void Guards_refuse_in_their_order_and_the_answers_clear_the_flags()
    {
        using var w = WithBridge();
        w.Connected();
        var p = w.Processor;

        // An empty id is rejected before the flag is raised, so the valid purchase after it goes
        // through.
        Assert.False(p.Purchase("", "{}"));
        Assert.Equal("invalid storeProductID", p.LastRefusal);
        Assert.True(p.Purchase("gem", "{\"BOID\":\"B\"}"));
        Assert.Equal(new object?[] { "gem", "{\"BOID\":\"B\"}" }, w.Bridge!.CallsTo(BillingClass, "purchase")[0].Args);
        Assert.False(p.Purchase("gem", "{}"));
        Assert.Equal("Purchase in progress ! Purchase request rejected", p.LastRefusal);
        // A running purchase also blocks restoring and the receipt check, and both simply answer
        // false.
        Assert.False(p.RestoreProducts());
        Assert.False(p.IsExistUnconsumedReceipt());
        Assert.Equal("cannot purchase during progress", p.LastRefusal);

        // Consuming is allowed while a purchase runs, because the flags are separate. A second
        // consume, or ConsumeAll, is then refused by the shared flag, each with its own message.
        Assert.True(p.Consume("other"));
        Assert.False(p.Consume("other"));
        Assert.Equal("cannot consume during progress", p.LastRefusal);
        Assert.False(p.ConsumeAll());
        Assert.Equal("Consume in progress ! ConsumeAll request rejected", p.LastRefusal);

        // Both answers carry failure codes. An answer ends the operation whatever its result, so
        // the flags must drop here too.
        Deliver("OnPurchaseFinish", Result(1, "canceled"));
        Deliver("OnConsumeFinish", Result(8));
        Assert.False(p.IsPuchaseInProgress || p.IsConsumeInProgress);
        // One store call of each kind shows that the refused attempts stopped at the guards.
        Assert.Single(w.Bridge.CallsTo(BillingClass, "purchase"));
        Assert.Single(w.Bridge.CallsTo(BillingClass, "consume"));
    }

    [Fact]
    public void A_restore_answer_does_not_clear_the_flag_of_a_purchase_started_meanwhile()
    {
        using var w = WithBridge();
        w.Connected();
        var p = w.Processor;
        // A restore does not hold back a purchase, so its answer can arrive in the middle of one.
        // Clearing the purchase flag at that point would let a second purchase start while the
        // first is still open.
        Assert.True(p.RestoreProducts());
        Assert.True(p.Purchase("gem", ""));
        Deliver("OnRestoreFinish", new JObject { ["resultResponseCode"] = 0, ["products"] = new JArray() });
        Assert.True(p.IsPuchaseInProgress);
        Assert.False(p.Purchase("gem", ""));
        Deliver("OnPurchaseFinish", Paid("gem", "O1"));
        Assert.False(p.IsPuchaseInProgress);
    }

    /// <summary>
    /// Codes pair with a, b and c by position. For [0, 0, 5], a and b leave the table, c stays, and
    /// the summary is code 9 with the "some" message. When none succeed the code is again 9 and
    /// just the message differs. An empty array counts as success but removes nothing.
    /// </summary>
    public static TheoryData<string, int[], int, string, string[]> ConsumeCases => new()
    {
        // pending a, b, c; the consume message; the summary; what stays pending
        { "array: all consumed", [0, 0, 0], 0, "Success consume.", [] },
        { "array: some consumed", [0, 0, 5], 9, "Failed to consume some products.", ["c"] },
        { "array: none consumed", [6, 6, 6], 9, "Failed to consume.", ["a", "b", "c"] },
        { "empty array", [], 0, "Success consume.", ["a", "b", "c"] },
    };

    [Theory]
    [MemberData(nameof(ConsumeCases))]
    public void A_consume_answer_removes_the_consumed_purchases_and_sums_up(string @case, int[] codes, int code, string message, string[] left)
    {
        using var w = WithBridge();
        w.Connected();
        // Fills the pending table with three paid purchases, in a known order, before the consume
        // answer arrives.
        foreach (var id in new[] { "a", "b", "c" })
        {
            Assert.True(w.Processor.Purchase(id, ""), @case);
            Deliver("OnPurchaseFinish", Paid(id, "O-" + id));
        }
        var array = new JArray(codes.Select((c, i) =>
        {
            var r = Result(c);
            // Every answer uses the order id "O", while the pending purchases have "O-a", "O-b"
            // and "O-c". They are still removed, so matching goes by product id.
            r["purchase"] = PurchaseObject(new[] { "a", "b", "c" }[i], "O");
            return r;
        }));
        // The three payments were reported to the listener as well; clearing them leaves the calls
        // caused by the consume answer.
        w.Listener.Calls.Clear();

        Deliver("OnConsumeFinish", array);

        Assert.Equal(left, w.Processor.PendingPurchases.Select(p => p.ProductID));
        var done = (GVPurchaseCompleteResult)Assert.Single(w.Listener.Named("OnPurchaseComplete")).Result!;
        Assert.Equal((code, message, code == 0), (done.completeResult!.Response, done.completeResult.Message, done.success));
        // The listener also gets the store's whole array, so it can see the separate results
        // behind the summary.
        Assert.Equal(array.ToString(), done.packetData!.ToString());
        // The first purchase still pending is offered again.
        var offered = w.Listener.Named("OnPurchasePaymentComplete").Select(c => ((GVPurchasePaymentCompleteResult)c.Result!).Purchase.ProductID);
        // Offers are made one at a time: with a, b and c left just a is offered, and with nothing
        // left there is no offer.
        Assert.Equal(left.Take(1), offered);
    }

    [Fact]
    public void One_consume_object_or_an_unreadable_message_sums_up_as_itself()
    {
        using var w = WithBridge();
        w.Connected();
        Assert.True(w.Processor.Purchase("a", ""));
        Deliver("OnPurchaseFinish", Paid("a", "O1"));
        var consumed = Result(0, "done");
        consumed["purchase"] = PurchaseObject("a", "O1");
        // A single object keeps its own code and message, here 0 and "done", instead of one of the
        // array summaries.
        Deliver("OnConsumeFinish", consumed);
        // Text that is not JSON must not throw. It is reported as code -1 with a null message.
        Deliver("OnConsumeFinish", "not json");
        var results = w.Listener.Named("OnPurchaseComplete").Select(c => ((GVPurchaseCompleteResult)c.Result!).completeResult!).ToList();
        Assert.Equal([(0, "done"), (-1, null)], results.Select(r => (r.Response, r.Message)));
        Assert.Empty(w.Processor.PendingPurchases);
    }

    [Fact]
    public void The_pending_table_keeps_the_first_purchase_of_an_id_and_its_insertion_order_after_removals()
    {
        using var w = WithBridge();
        w.Connected();
        void Pay(string id, string order)
        {
            Assert.True(w.Processor.Purchase(id, ""));
            Deliver("OnPurchaseFinish", Paid(id, order));
        }
        // Goes through Consume first, as a real consume would, then delivers the answer that
        // lowers the flag and removes the entry.
        void Consumed(string id)
        {
            Assert.True(w.Processor.Consume(id));
            var m = Result(0);
            m["purchase"] = PurchaseObject(id, "x");
            Deliver("OnConsumeFinish", m);
        }
        Pay("a", "A1");
        Pay("b", "B1");
        Pay("c", "C1");
        // The second payment for a does not replace the first while that is pending, so A1 is
        // still found below.
        Pay("a", "A2");
        Assert.Equal("A1", w.Processor.GetPurchase("a")!.OrderId);
        Consumed("a");
        // d is added after a has left a gap. A plain Dictionary may reuse the freed slot and list
        // d first, so this fails if the table relies on Dictionary order. Once a is paid for again
        // it goes to the end.
        Pay("d", "D1");
        Pay("a", "A3");
        Assert.Equal(["b", "c", "d", "a"], w.Processor.PendingPurchases.Select(p => p.ProductID));
        // A null or empty id means the oldest pending purchase, while an unknown id gives null and
        // does not fall back to the oldest.
        Assert.Equal("b", w.Processor.GetPurchase(null)!.ProductID);
        Assert.Equal("b", w.Processor.GetPurchase("")!.ProductID);
        Assert.Null(w.Processor.GetPurchase("zz"));
    }

    [Fact]
    public void Store_messages_reach_the_log_without_tokens_signatures_or_purchase_data()
    {
        using var w = WithBridge();
        w.Connected();
        Assert.True(w.Processor.Purchase("gem", ""));
        // Purchase data arrives in three shapes: a single payment, a restore's product list and a
        // consume array. Masking has to work at each depth.
        Deliver("OnPurchaseFinish", Paid("gem", "ORDER9"));
        Deliver("OnRestoreFinish", new JObject { ["resultResponseCode"] = 0, ["products"] = new JArray(new JObject { ["purchase"] = PurchaseObject("gem", "ORDER9") }) });
        var consumed = Result(0);
        consumed["purchase"] = PurchaseObject("gem", "ORDER9");
        Deliver("OnConsumeFinish", new JArray(consumed));

        // These two checks prove that the messages were logged at all; without them an empty log
        // would pass the check for leaked data.
        Assert.Contains(w.Log, m => m.StartsWith("Inapp OnPurchaseFinish : ", StringComparison.Ordinal));
        Assert.Contains(w.Log, m => m.StartsWith("purchase success. Sku:gem Token:****", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Log, m => m.Contains("tok-ORDER9", StringComparison.Ordinal) || m.Contains("sig-ORDER9", StringComparison.Ordinal)
            || m.Contains("packageName", StringComparison.Ordinal));
    }

    [Fact]
    public void The_editor_and_android_processors_never_reach_the_device()
    {
        // PurchaseAPI is not initialized, so no device processor creates the billing object. That
        // makes the absence of billing calls, checked at the end, meaningful for the two
        // processors added by hand.
        using var w = WithBridge(initializePurchase: false);
        var host = GameObject.Find(CommonAPI.PROCESSOR_NAME)!;
        var editor = host.AddComponent<EditorPurchaseProcessor>();
        // The editor accepts a product refresh although it just logs that it is unsupported;
        // connecting and buying answer false.
        Assert.True(editor.RefreshProductInfo(["a"]));
        Assert.False(editor.Connect());
        Assert.False(editor.Purchase("a", ""));
        Assert.Contains("Connect is Not Support in EditorMode", w.Log);
        Assert.Contains("RefreshProductInfo is Not Support in EditorMode", w.Log);

        var android = host.AddComponent<AndroidPurchaseProcessor>();
        Assert.False(android.Connect());
        Assert.True(android.IsConnectInProgress);
        Assert.False(android.RefreshProductInfo(["a"]));
        // No connection has been completed, so these calls throw instead of returning false.
        Assert.Throws<InvalidOperationException>(() => android.Purchase("a", ""));
        Assert.Throws<InvalidOperationException>(() => android.ConsumeAll());
        Assert.DoesNotContain(w.Bridge!.Calls, c => c.ClassName == BillingClass);
        Assert.Throws<NotImplementedException>(() => android.OneStoreLogin());
    }

    [Fact]
    public void Quitting_disposes_the_billing_object()
    {
        using var w = WithBridge();
        // The engine is shut down while the world is still open, so the single dispose call comes
        // from quitting and not from the test's own clean-up.
        EngineRuntime.Shutdown();
        Assert.Single(w.Bridge!.CallsTo(BillingClass, "dispose"));
        Assert.Contains("BaseIAPManager destoried", w.Log);
    }
}
