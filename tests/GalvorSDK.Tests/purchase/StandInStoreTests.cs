extern alias DeviceStandIn;
using DeviceStandIn::Device;
using GalvorSDK.Tests.Platform;
using GVCore;
using Newtonsoft.Json.Linq;
using static GalvorSDK.Tests.Purchases.PurchaseWorld;

namespace GalvorSDK.Tests.Purchases;

/// <summary>The purchase facade against the desktop stand-in store, answers arriving on later frames.</summary>
public class StandInStoreTests
{
    /// <summary>
    /// Holds 33 products, more than the 20 the store takes in one request, so a full refresh needs
    /// two. The first and third have no price text, which makes the store derive it from the
    /// micros: 1,200,000,000 KRW micros become "₩1,200".
    /// </summary>
    private static readonly BillingProduct[] Catalogue =
    [
        new() { ProductId = "gem_30", Title = "보석 30개", MicroPrice = 1_200_000_000, CurrencyCode = "KRW" },
        new() { ProductId = "gem_350", Title = "보석 350개", Price = "₩12,000", MicroPrice = 12_000_000_000, CurrencyCode = "KRW" },
        new() { ProductId = "jp_gem_30", Title = "ジェム30個", MicroPrice = 160_000_000, CurrencyCode = "JPY" },
        .. Enumerable.Range(0, 30).Select(i => new BillingProduct { ProductId = "bulk" + i, MicroPrice = 1_000_000 * (i + 1), CurrencyCode = "KRW" }),
    ];

    private static IEnumerable<string> AllIds => Catalogue.Select(c => c.ProductId);

    private static PurchaseWorld Open(string? publicKey = null)
    {
        var w = WithStore(Catalogue, publicKey);
        Assert.True(PurchaseAPI.Connect());
        Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnConnectComplete").Any()));
        PurchaseAPI.RefreshProductInfo(AllIds.ToList());
        // The 33 ids go out as batches of 20 and 13, so two answers are due. Returning after the
        // first would leave some products unknown.
        Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnRefreshProductInfo").Count() == 2));
        return w;
    }

    [Fact]
    public void A_whole_buy_delivers_one_grant_with_the_signed_purchase_and_consumes_it()
    {
        using var w = Open();
        Assert.True(w.Processor.IsConnected);
        // Products keep the order of the request, even across the two batches.
        Assert.Equal(AllIds, PurchaseAPI.Products!.Select(p => p.ProductId));
        Assert.Equal(("₩1,200", "₩12,000", "¥160"), (PurchaseAPI.Products![0].Price, PurchaseAPI.Products[1].Price, PurchaseAPI.Products[2].Price));

        // The payload travels through the store and back: BOID becomes BillingOrderID and IGPID
        // becomes InGameProductID.
        Assert.True(PurchaseAPI.Purchase("gem_30", "{\"BOID\":\"order-1\",\"IGPID\":\"gems30\"}"));
        Assert.True(SdkWorld.Pump(() => w.Events.Count == 1));
        var paid = ((GVPurchasePaymentCompleteResult)Assert.Single(w.Listener.Named("OnPurchasePaymentComplete")).Result!).Purchase;
        Assert.Equal(("gem_30", "order-1", "gems30", 0), (paid.ProductID, paid.BillingOrderID, paid.InGameProductID, paid.PurchaseState));
        Assert.Contains("\"developerPayload\":\"{\\\"BOID\\\":\\\"order-1\\\"", paid.OriginalJson, StringComparison.Ordinal);
        Assert.True(w.Store.Verify(paid.OriginalJson!, paid.Signature!));
        // The signature covers the exact text, so swapping the product id must make verification
        // fail.
        Assert.False(w.Store.Verify(paid.OriginalJson!.Replace("gem_30", "gem_350", StringComparison.Ordinal), paid.Signature!));
        Assert.False(string.IsNullOrEmpty(paid.Token));
        // The event carries micros, not currency units: 1.2e9 stands for ₩1,200.
        Assert.Equal(("gem_30", 1.2e9f, "KRW", paid.OrderId), w.Events[0]);
        // A paid purchase remains an unconsumed receipt until Consume succeeds; the same question
        // is false further down.
        Assert.True(PurchaseAPI.IsExistUnconsumedReceipt());

        Assert.True(PurchaseAPI.Consume("gem_30"));
        Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnPurchaseComplete").Any()));
        var consumed = (GVPurchaseCompleteResult)Assert.Single(w.Listener.Named("OnPurchaseComplete")).Result!;
        Assert.True(consumed.success);
        // Consuming must clear both sides, the processor's pending list and the store's owned
        // list, or the purchase could be offered again.
        Assert.Empty(w.Processor.PendingPurchases);
        Assert.Empty(w.Store.Owned);
        Assert.False(PurchaseAPI.IsExistUnconsumedReceipt());
        // Still one event: consuming does not grant a second time.
        Assert.Single(w.Events);
        Assert.DoesNotContain(w.Log, m => m.Contains(paid.Signature!, StringComparison.Ordinal) || m.Contains(paid.Token!, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(BillingPurchaseAnswer.Cancel, GVRESULT.FAILED, "user canceled")]
    [InlineData(BillingPurchaseAnswer.Unavailable, GVRESULT.FAILED, "service unavailable")]
    [InlineData(BillingPurchaseAnswer.AlreadyOwned, GVRESULT.FAILED, "item already owned")]
    public void A_refused_payment_reaches_the_listener_and_frees_the_next_purchase(BillingPurchaseAnswer answer, GVRESULT code, string message)
    {
        using var w = Open();
        // Applies to one purchase only, which is why the second attempt below succeeds without a
        // reset.
        w.Store.NextPurchase = answer;
        Assert.True(PurchaseAPI.Purchase("gem_30", ""));
        Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnPurchasePaymentComplete").Any()));
        var error = Assert.IsType<GVException>(Assert.Single(w.Listener.Named("OnPurchasePaymentComplete")).Error);
        Assert.Equal(code, error.Result);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // The flag must be down after a refusal, or the player could not start the next purchase.
        Assert.False(w.Processor.IsPuchaseInProgress);
        Assert.Empty(w.Events);

        Assert.True(PurchaseAPI.Purchase("gem_30", ""));
        Assert.True(SdkWorld.Pump(() => w.Events.Count == 1));
    }

    [Fact]
    public void A_call_the_store_answers_false_is_a_failure_and_blocks_nothing()
    {
        using var w = Open();
        w.Store.RefuseCall("purchase");
        // Purchase still returns true here. The store's false comes back later as an error through
        // OnPurchaseComplete, not through OnPurchasePaymentComplete.
        Assert.True(PurchaseAPI.Purchase("gem_30", ""));
        Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnPurchaseComplete").Any()));
        Assert.Contains("the store refused purchase", Assert.Single(w.Listener.Named("OnPurchaseComplete")).Error!.Message, StringComparison.Ordinal);
        Assert.False(w.Processor.IsPuchaseInProgress);

        // Unlike NextPurchase, this refusal is lifted explicitly.
        w.Store.RefuseCall("purchase", false);
        Assert.True(PurchaseAPI.Purchase("gem_30", ""));
        Assert.True(SdkWorld.Pump(() => w.Events.Count == 1));
    }

    [Fact]
    public void A_partial_consume_all_keeps_the_unconsumed_purchase_offered_but_not_granted_again()
    {
        using var w = Open();
        foreach (var id in new[] { "gem_30", "gem_350" })
        {
            Assert.True(PurchaseAPI.Purchase(id, ""));
            // Waits for both the grant and the end of the purchase, so the second one does not
            // start while the first is in progress.
            Assert.True(SdkWorld.Pump(() => !w.Processor.IsPuchaseInProgress && w.Events.Any(e => e.ProductId == id)));
        }
        w.Store.PartialConsume = true;
        // Taken before the consume, so the later counts show only the repeated offers.
        var offeredBefore = w.Listener.Named("OnPurchasePaymentComplete").Count();

        Assert.True(PurchaseAPI.RequestForceConsumeAll());
        Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnPurchaseComplete").Any()));

        var summary = (GVPurchaseCompleteResult)Assert.Single(w.Listener.Named("OnPurchaseComplete")).Result!;
        Assert.Equal((9, "Failed to consume some products."), (summary.completeResult!.Response, summary.completeResult.Message));
        Assert.Equal(["gem_350"], w.Processor.PendingPurchases.Select(p => p.ProductID));
        Assert.Equal(["gem_350"], w.Store.Owned);
        // The leftover gem_350 is offered to the listener once more, while the event count stays
        // at 2 because both purchases were already granted.
        Assert.Equal(offeredBefore + 1, w.Listener.Named("OnPurchasePaymentComplete").Count());
        Assert.Equal(2, w.Events.Count);

        w.Store.PartialConsume = false;
        Assert.True(PurchaseAPI.RequestRestoreProducts());
        // Restoring offers gem_350 a second time, hence + 2, and again adds no event.
        Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnPurchasePaymentComplete").Count() == offeredBefore + 2));
        Assert.Equal(2, w.Events.Count);
    }

    [Fact]
    public void Purchase_data_signed_with_another_key_than_the_application_holds_is_refused()
    {
        using var other = System.Security.Cryptography.RSA.Create(2048);
        // The key is well formed, so connecting and refreshing still work; only the check of the
        // purchase signature fails.
        using var w = Open(Convert.ToBase64String(other.ExportSubjectPublicKeyInfo()));
        Assert.True(PurchaseAPI.Purchase("gem_30", ""));
        Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnPurchasePaymentComplete").Any()));
        Assert.IsType<GVException>(Assert.Single(w.Listener.Named("OnPurchasePaymentComplete")).Error);
        Assert.Contains(w.Device!.Sent, m => m.Method == "OnPurchaseFinish" && JObject.Parse(m.Text)["resultResponseCode"]!.Value<int>() == 1002);
        // The refused purchase does not stay owned in the store.
        Assert.Empty(w.Store.Owned);
    }

    [Fact]
    public void A_bad_public_key_or_an_unavailable_store_fails_the_connect()
    {
        using (var w = WithStore(Catalogue, "not a key"))
        {
            Assert.True(PurchaseAPI.Connect());
            Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnConnectComplete").Any()));
            var r = (GVPurchaseConnectResult)w.Listener.Named("OnConnectComplete").Single().Result!;
            Assert.Equal((false, 5), (r.success, r.completeResult!.Response));
            // Both flags must be down, so that a failed connect neither passes for a connection
            // nor blocks a new try.
            Assert.False(w.Processor.IsConnected || w.Processor.IsConnectInProgress);
        }
        using (var w = WithStore(Catalogue))
        {
            w.Store.Unavailable = true;
            Assert.True(PurchaseAPI.Connect());
            Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnConnectComplete").Any()));
            Assert.Equal(3, ((GVPurchaseConnectResult)w.Listener.Named("OnConnectComplete").Single().Result!).completeResult!.Response);
            w.Store.Unavailable = false;
            Assert.True(PurchaseAPI.Connect());
            // Waits on the processor's state because the listener already holds the failed answer,
            // so looking for any OnConnectComplete would succeed at once.
            Assert.True(SdkWorld.Pump(() => w.Processor.IsConnected));
        }
    }

    [Fact]
    public void The_store_answers_batches_of_at_most_20_and_its_login_call()
    {
        // Open is not used, as its two refresh answers would break the check for a single one
        // below.
        using var w = WithStore(Catalogue);
        Assert.True(PurchaseAPI.Connect());
        Assert.True(SdkWorld.Pump(() => w.Processor.IsConnected));
        // Called past the processor's batching, the store refuses a list longer than its limit.
        var tooMany = new Engine.Java.JavaObject(BillingClass).Call<bool>("refreshProductInfo", new object?[] { AllIds.Take(21).ToArray() });
        // The call itself is accepted; the refusal of the 21 ids arrives as a message with code 5.
        Assert.True(tooMany);
        Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnRefreshProductInfo").Any()));
        Assert.Equal(5, ((GVRefreshProductInfoResult)w.Listener.Named("OnRefreshProductInfo").Single().Result!).completeResult!.Response);

        Assert.True(PurchaseAPI.RequestOneStoreLogin());
        Assert.True(SdkWorld.Pump(() => w.Listener.Named("OnOneStoreLoginFinish").Any()));
        Assert.True(((GVOneStoreLoginResult)w.Listener.Named("OnOneStoreLoginFinish").Single().Result!).success);
        Assert.True(PurchaseAPI.RequestOneStoreUpdate());
    }

    [Fact]
    public void The_store_is_made_at_its_first_use_and_a_layer_s_own_answer_still_replaces_its_answer()
    {
        // No SDK is set up here, so the engine has to be started by hand.
        Engine.EngineRuntime.StartHeadless();
        var device = AndroidDevice.Install(new DeviceOptions
        {
            Billing = new BillingOptions { BillingClass = BillingClass, Catalogue = Catalogue.Take(1).ToList() },
        });
        try
        {
            // Set before anything used the store: it wins over the store's own "connect", as when the store came first.
            device.Handle(BillingClass, "connect", _ => false);
            Assert.False(new Engine.Java.JavaObject(BillingClass).Call<bool>("connect", new object?[] { "KEY" }));
            // Only "connect" was replaced; other calls still reach the store.
            Assert.True(new Engine.Java.JavaObject(BillingClass).Call<bool>("OneStoreUpdate", System.Array.Empty<object?>()));
            Assert.Same(device.Billing, device.Billing);
            // The replaced "connect" answered in the store's place, so the store never became
            // connected.
            Assert.False(device.Billing!.IsConnected);
        }
        finally
        {
            // Runs even when an assertion fails, so the device does not stay installed for later
            // tests.
            Engine.Java.JavaBridge.Install(null);
        }
    }
}
