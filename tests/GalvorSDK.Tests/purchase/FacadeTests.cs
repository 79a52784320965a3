/*
 * Drives PurchaseAPI from initialization to paid, restored and consumed purchases. PurchaseWorld
 * supplies a recording Java bridge, and Deliver plays the store's answers back as JSON callbacks.
 * Results are seen in two places: the listener hears every offer of a paid purchase, while the
 * payment event, collected in Events, is raised once per purchase and needs the product in the
 * current list. A purchase made through PurchaseAPI needs a refreshed product list, and its
 * outcome comes on a later frame, so those tests pump before checking.
 */
using Engine;
using Engine.Java;
using GalvorSDK.Tests.Platform;
using GVCore;
using Newtonsoft.Json.Linq;
using static GalvorSDK.Tests.Purchases.PurchaseWorld;

namespace GalvorSDK.Tests.Purchases;

public class FacadeTests
{
    [Fact]
    public void Initialize_refuses_a_missing_listener_an_sdk_not_started_and_a_store_without_processor()
    {
        using var sdk = new SdkWorld();
        // The listener is checked before the SDK's state, so the hint to run CommonAPI.Initialize
        // must not be logged yet.
        Assert.Equal((int)GVRESULT.INVALID_PARAMETER, PurchaseAPI.Initialize(null));
        Assert.DoesNotContain(sdk.Log.Messages, m => m.Contains("Please, run CommonAPI.Initialize() first...", StringComparison.Ordinal));
        Assert.Equal((int)GVRESULT.FAILED, PurchaseAPI.Initialize(new PurchaseListener()));
        Assert.Contains(sdk.Log.Messages, m => m.Contains("Please, run CommonAPI.Initialize() first...", StringComparison.Ordinal));
        Assert.Equal("purchaseProcessor is null. Please, run PurchaseAPI.Initialize() first...",
            Assert.Throws<NullReferenceException>(() => PurchaseAPI.Connect()).Message);
        // Without a processor this query answers false, whereas Connect above throws.
        Assert.False(PurchaseAPI.IsExistUnconsumedReceipt());

        var common = SdkWorld.CommonSetup();
        // The store is chosen in the setup file, so it must be written before CommonAPI.Initialize
        // reads it.
        common["storeCD"] = "APPLE_APP_STORE";
        sdk.Write(CommonAPI.SETUPDATA_FILENAME, common);
        sdk.Write(CommonAPI.PLATFORMSETUPDATA_FILENAME, SdkWorld.PlatformSetup("http://p.example", "http://v.example"));
        Assert.Equal(0, CommonAPI.Initialize(new RecordingListener()));
        Assert.Equal((int)GVRESULT.UNSUPPORTED, PurchaseAPI.Initialize(new PurchaseListener()));
        Assert.False(PurchaseAPI.RequestOneStoreLogin());
        Assert.Contains(sdk.Log.Messages, m => m.Contains("Not Support OneStoreLogin", StringComparison.Ordinal));
    }

    [Fact]
    public void The_one_store_installs_its_device_processor_with_a_bridge_and_the_editor_processor_without()
    {
        using (var w = WithBridge())
        {
            Assert.IsType<OneStorePurchaseProcessor>(PurchaseAPI.Processor);
            Assert.Single(w.Bridge!.Calls, c => c.Kind == JavaCallKind.Construct && c.ClassName == BillingClass);
            var first = PurchaseAPI.Processor;
            // A second Initialize succeeds but keeps the processor, and adds no second component
            // to the game object. Two of them could both receive the store's callbacks.
            Assert.Equal(0, PurchaseAPI.Initialize(new PurchaseListener()));
            Assert.Same(first, PurchaseAPI.Processor);
            Assert.Single(GameObject.Find(CommonAPI.PROCESSOR_NAME)!.GetComponents<PurchaseProcessor>());
        }
        using (var w = WithBridge(initializePurchase: false))
        {
            // The bridge is removed before PurchaseAPI.Initialize because the processor type is
            // chosen there.
            JavaBridge.Install(null);
            Assert.Equal(0, PurchaseAPI.Initialize(w.Listener));
            Assert.IsType<EditorPurchaseProcessor>(PurchaseAPI.Processor);
            Assert.False(PurchaseAPI.Connect());
        }
    }

    /// <summary>
    /// A pending purchase outweighs the restore code: it is offered as paid even when the restore
    /// failed with 3. With nothing pending, 0 gives NOT_EXIST_DATA, and 3 gives FAILED with the
    /// store's message.
    /// </summary>
    public static TheoryData<string, int, bool, int, string?> RestoreCases => new()
    {
        // case, restore code, a purchase pending before, expected error code (-1: reported paid), message
        { "nothing found", 0, false, (int)GVRESULT.NOT_EXIST_DATA, "purchaseData is null" },
        { "restore failed, nothing pending", 3, false, (int)GVRESULT.FAILED, "unavailable" },
        { "restore failed, a purchase pending", 3, true, -1, null },
        { "restore succeeded, a purchase pending", 0, true, -1, null },
    };

    [Theory]
    [MemberData(nameof(RestoreCases))]
    public void A_restore_answer_is_dispatched_by_its_code_and_what_is_pending(string @case, int code, bool pending, int error, string? message)
    {
        using var w = WithBridge();
        w.Connected();
        // A purchase becomes pending by being paid and not consumed.
        if (pending)
        {
            Assert.True(PurchaseAPI.Processor!.Purchase("gem", ""));
            Deliver("OnPurchaseFinish", Paid("gem", "O1"));
        }
        // Drops the call made by the payment itself, so the single call found below belongs to the
        // restore.
        w.Listener.Calls.Clear();
        Assert.True(PurchaseAPI.RequestRestoreProducts());
        var answer = Result(code, "unavailable");
        // With no restored products, a paid result can only come from the purchase that was
        // already pending.
        answer["products"] = new JArray();
        Deliver("OnRestoreFinish", answer);

        var call = Assert.Single(w.Listener.Named("OnPurchasePaymentComplete"));
        if (error < 0)
        {
            Assert.Null(call.Error);
            Assert.Equal("gem", ((GVPurchasePaymentCompleteResult)call.Result!).Purchase.ProductID);
        }
        else
        {
            Assert.Null(call.Result);
            var ex = Assert.IsType<GVException>(call.Error);
            Assert.Equal((GVRESULT)error, ex.Result);
            Assert.Contains(message!, ex.Message, StringComparison.Ordinal);
        }
        Assert.True(call.OnMain, @case);
    }

    [Fact]
    public void Product_information_from_several_batches_is_merged_and_a_new_refresh_starts_a_new_list()
    {
        using var w = WithBridge();
        w.Connected();
        PurchaseAPI.RefreshProductInfo(Enumerable.Range(0, 25).Select(i => "p" + i).ToList());
        Deliver("OnRefreshProductInfo", ProductInfo(0, ("p0", 1_000_000, "KRW"), ("p1", 2_000_000, "KRW")));
        // p1 comes a second time: its price becomes 2,500,000 but it keeps its place at index 1,
        // while p20 is appended.
        Deliver("OnRefreshProductInfo", ProductInfo(0, ("p20", 3_000_000, "JPY"), ("p1", 2_500_000, "KRW")));
        Assert.Equal(["p0", "p1", "p20"], PurchaseAPI.Products!.Select(p => p.ProductId));
        Assert.Equal(2_500_000, PurchaseAPI.Products![1].MicroPrice);
        Assert.True(PurchaseAPI.Purchase("p0", ""));
        Assert.True(PurchaseAPI.Purchase("p20", ""));
        // Both purchases finish here (one starts, the other is refused while it runs), so neither
        // reaches the SDK of the next test.
        Assert.True(SdkWorld.Pump(() => w.Processor.IsPuchaseInProgress && w.Listener.Named("OnPurchaseComplete").Count() == 1));

        PurchaseAPI.RefreshProductInfo(["p5"]);
        // The refresh has already discarded the old list, so a failed answer leaves it empty
        // rather than showing outdated products.
        Deliver("OnRefreshProductInfo", ProductInfo(9));
        Assert.Empty(PurchaseAPI.Products!);
        var last = (GVRefreshProductInfoResult)w.Listener.Named("OnRefreshProductInfo").Last().Result!;
        Assert.Equal((false, 9), (last.success, last.completeResult!.Response));
    }

    [Fact]
    public void A_product_reads_its_members_with_their_defaults()
    {
        using var w = WithBridge();
        PurchaseAPI.RefreshProductInfo(["a"]);
        // Only "productID" is read as the id; the differently cased "productId" is ignored. A
        // missing micro price becomes -1 and missing texts become null.
        Deliver("OnRefreshProductInfo", new JObject { ["resultResponseCode"] = 0, ["products"] = new JArray(new JObject { ["productID"] = "a", ["productId"] = "wrong" }) });
        var p = Assert.Single(PurchaseAPI.Products!);
        Assert.Equal(("a", null, null, null, -1L, null), (p.ProductId, p.Title, p.Description, p.Price, p.MicroPrice, p.CurrencyCode));
    }

    [Fact]
    public void An_unknown_id_only_returns_false_and_a_purchase_the_store_refuses_reaches_the_listener()
    {
        using var w = WithBridge();
        // No list has been loaded yet, so no id is known. The id "nope" below gives the same false
        // with a list present.
        Assert.False(PurchaseAPI.Purchase("gem", ""));
        PurchaseAPI.RefreshProductInfo(["gem"]);
        Deliver("OnRefreshProductInfo", ProductInfo(0, ("gem", 1_000_000, "KRW")));
        Assert.False(PurchaseAPI.Purchase("nope", ""));
        // True means only that the request was accepted: the store is not connected yet, and that
        // failure reaches the listener later.
        Assert.True(PurchaseAPI.Purchase("gem", ""));
        Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnPurchaseComplete").Any()));
        // A few more frames let a late duplicate report show up before the calls are counted.
        EngineRuntime.StepFrames(5);

        // The two refusals the caller saw as false are not reported again.
        var failure = Assert.Single(w.Listener.Named("OnPurchaseComplete"));
        Assert.Equal("you must call connect function first", Assert.IsType<InvalidOperationException>(failure.Error).Message);
        Assert.True(failure.OnMain);
        Assert.Empty(w.Listener.Named("OnPurchasePaymentComplete"));

        w.Connected();
        Assert.True(PurchaseAPI.Purchase("gem", ""));
        // The first purchase must be running before the second is requested, so that it is the
        // second one that gets refused.
        Assert.True(SdkWorld.Pump(() => w.Processor.IsPuchaseInProgress));
        Assert.True(PurchaseAPI.Purchase("gem", ""));
        Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnPurchaseComplete").Count() >= 2));
        var busy = Assert.IsType<GVException>(w.Listener.Named("OnPurchaseComplete").Last().Error);
        Assert.Contains("Purchase in progress ! Purchase request rejected", busy.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_payment_event_is_raised_once_per_purchase_and_only_for_a_listed_product()
    {
        using var w = WithBridge();
        w.Connected();
        PurchaseAPI.RefreshProductInfo(["gem", "coin"]);
        Deliver("OnRefreshProductInfo", ProductInfo(0, ("gem", 1_200_000_000, "KRW"), ("coin", 160_000_000, "JPY")));

        // Going to the processor directly skips the product list check of PurchaseAPI.Purchase and
        // starts the purchase without pumping. The "ghost" purchase further down depends on this.
        Assert.True(w.Processor.Purchase("gem", ""));
        Deliver("OnPurchaseFinish", Paid("gem", "G1"));
        Assert.True(w.Processor.Purchase("coin", ""));
        Deliver("OnPurchaseFinish", Paid("coin", "C1"));
        // The event carries the micro price as a float without scaling it: 1,200,000,000 arrives
        // as 1.2e9.
        Assert.Equal([("gem", 1.2e9f, "KRW", "G1"), ("coin", 1.6e8f, "JPY", "C1")], w.Events);

        // Consuming the first offers the second again, and a restore offers it once more: paid, not granted again.
        var consumed = Result(0);
        consumed["purchase"] = PurchaseObject("gem", "G1");
        Deliver("OnConsumeFinish", consumed);
        Assert.True(PurchaseAPI.RequestRestoreProducts());
        Deliver("OnRestoreFinish", new JObject { ["resultResponseCode"] = 0, ["products"] = new JArray(new JObject { ["purchase"] = PurchaseObject("gem", "G1") }) });
        Assert.Equal(2, w.Events.Count);
        // The four offers are G1 and C1 when paid, C1 after G1 is consumed, and C1 again at the
        // restore. The restored G1 waits behind C1.
        Assert.Equal(4, w.Listener.Named("OnPurchasePaymentComplete").Count(c => c.Result != null));
        // The consumed gem purchase the restore brought back is offered after the coin's consume: still no second grant.
        var coin = Result(0);
        coin["purchase"] = PurchaseObject("coin", "C1");
        Deliver("OnConsumeFinish", coin);
        Assert.Equal("G1", ((GVPurchasePaymentCompleteResult)w.Listener.Named("OnPurchasePaymentComplete").Last().Result!).Purchase.OrderId);
        Assert.Equal(2, w.Events.Count);

        // A product missing from the list: reported, no event.
        Assert.True(w.Processor.Purchase("ghost", ""));
        // The listener still hears of the payment, but the event has no list entry to take its
        // price and currency from.
        Deliver("OnPurchaseFinish", Paid("ghost", "X1"));
        Assert.Equal(2, w.Events.Count);
        Assert.Equal("ghost", ((GVPurchasePaymentCompleteResult)w.Listener.Named("OnPurchasePaymentComplete").Last().Result!).Purchase.ProductID);
    }

    [Fact]
    public void A_throwing_payment_handler_keeps_no_other_handler_from_the_purchase_and_is_logged_once()
    {
        using var w = WithBridge();
        w.Connected();
        PurchaseAPI.RefreshProductInfo(["gem"]);
        Deliver("OnRefreshProductInfo", ProductInfo(0, ("gem", 1_200_000_000, "KRW")));
        var grants = new List<string?>();
        // Invoking the delegate as a whole would stop at this exception and skip the handler added
        // next, so the grant below shows that handlers are called one by one.
        PurchaseAPI.OnPurchasePaymentCompleteDelegate += (_, _, _, _, _, _, _, _, _, _) => throw new InvalidOperationException("analytics is down");
        PurchaseAPI.OnPurchasePaymentCompleteDelegate += (_, _, _, _, _, _, _, _, orderId, _) => grants.Add(orderId);

        Assert.True(w.Processor.Purchase("gem", ""));
        Deliver("OnPurchaseFinish", Paid("gem", "G1"));
        Assert.Equal(["G1"], grants);
        Assert.Equal([("gem", 1.2e9f, "KRW", "G1")], w.Events);
        Assert.Single(w.Sdk.Log.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("analytics is down", StringComparison.Ordinal));

        // Delivered once every handler was called: a re-offer grants nothing again.
        Assert.True(PurchaseAPI.RequestRestoreProducts());
        Deliver("OnRestoreFinish", new JObject { ["resultResponseCode"] = 0, ["products"] = new JArray(new JObject { ["purchase"] = PurchaseObject("gem", "G1") }) });
        Assert.Equal(["G1"], grants);
        Assert.Equal(2, w.Listener.Named("OnPurchasePaymentComplete").Count(c => c.Result != null));
        // Still one logged exception: the re-offer did not call the throwing handler again,
        // although the listener was told twice.
        Assert.Single(w.Sdk.Log.Lines, l => l.Level == LogLevel.Exception);
    }
}
