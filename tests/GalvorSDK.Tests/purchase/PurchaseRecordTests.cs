/*
 * Checks how the store's JSON answers turn into IAPResult and Purchase values, and which defaults
 * stay when a member is absent, has another type or cannot be read. Obj builds the message the
 * Purchase constructor takes, with the purchase data as JSON text inside "fullJson". The Purchases
 * table feeds one theory that compares members row by row; the other tests cover time conversion
 * and logging.
 */
using GalvorSDK.Tests.Foundation;
using GVCore;
using Newtonsoft.Json.Linq;

namespace GalvorSDK.Tests.Purchases;

public class PurchaseRecordTests : EngineTest
{
    /// <summary>
    /// Success means code 0, so a missing code or a JSON null, both read as -1, count as failures.
    /// Types are converted: the text "1002" gives 1002 and the number 5 gives the message "5".
    /// </summary>
    [Theory]
    [InlineData("{\"resultResponseCode\":0,\"resultResponseMessage\":\"ok\"}", 0, "ok", true)]
    [InlineData("{\"resultResponseCode\":7}", 7, null, false)]
    [InlineData("{\"resultResponseCode\":\"1002\",\"resultResponseMessage\":5}", 1002, "5", false)]
    [InlineData("{}", -1, null, false)]
    [InlineData("null", -1, null, false)]
    public void A_store_result_reads_its_code_and_message(string json, int code, string? message, bool success)
    {
        var r = new IAPResult(JToken.Parse(json));
        Assert.Equal((code, message, success, !success), (r.Response, r.Message, r.IsSuccess, r.IsFailed));
    }

    [Fact]
    public void The_store_codes_keep_their_values_and_a_fresh_purchase_its_defaults()
    {
        Assert.Equal(1001, (int)IAPResult.BillingResponseResults.IABHELPER_RESPONSEDATA_PARSING_ERROR);
        Assert.Equal(-1010, (int)IAPResult.BillingResponseResults.IABHELPER_INVALID_CONSUMPTION);
        Assert.Equal(12, (int)IAPResult.BillingResponseResults.BILLING_RESPONSE_RESULT_ITEM_ABNORMAL_APPS);

        var p = new Purchase();
        // Without a message the state below is 0, whereas a reading that runs to its end and finds
        // no state gives -1.
        Assert.Equal(("", "", "", "", ""), (p.OriginalJson, p.ItemType, p.Signature, p.OrderId, p.PackageName));
        Assert.Equal((null, null, null, null), (p.ProductID, p.InGameProductID, p.BillingOrderID, p.Token));
        Assert.Equal((false, 0L, 0), (p.AutoRenewing, p.PurchaseTime, p.PurchaseState));
    }

    /// <summary>
    /// A member that was looked for but not found differs from one never reached: packageName is
    /// null when the data lacks it, but "" when there is no data at all, and the state is -1
    /// against 0. In the last row orderId and packageName are read, the bad time ends the reading,
    /// and productId stays null though the data holds it. The item type matters too: the one-time
    /// row ignores its autoRenewing of true, and the subscription row drops "O2".
    /// </summary>
    public static TheoryData<string, JObject, string?[], object[]> Purchases => new()
    {
        // case, "purchase" object, {productID, orderId, inGameProductID, billingOrderID, token, packageName}, {autoRenewing, purchaseTime, purchaseState, itemType}
        {
            "one-time product, payload in the purchase data",
            Obj(new JObject { ["orderId"] = "O1", ["packageName"] = "pkg", ["productId"] = "gem", ["purchaseTime"] = 1_700_000_000_123, ["purchaseState"] = 0, ["purchaseToken"] = "T1", ["developerPayload"] = "{\"BOID\":\"B1\",\"IGPID\":\"I1\"}", ["autoRenewing"] = true }, "inapp"),
            ["gem", "O1", "I1", "B1", "T1", "pkg"], [false, 1_700_000_000_123L, 0, Purchase.ItemTypes.Inapp]
        },
        {
            "subscription: auto-renewing read, order id left empty",
            Obj(new JObject { ["orderId"] = "O2", ["productId"] = "pass", ["autoRenewing"] = true, ["purchaseTime"] = "42" }, "subs"),
            ["pass", "", "", "", null, null], [true, 42L, -1, Purchase.ItemTypes.Subs]
        },
        {
            "payload taken from the outer purchase object",
            Obj(new JObject { ["orderId"] = "O3", ["productId"] = "gem" }, "inapp", "{\"BOID\":\"B3\",\"IGPID\":\"I3\"}"),
            ["gem", "O3", "I3", "B3", null, null], [false, 0L, -1, Purchase.ItemTypes.Inapp]
        },
        {
            "purchase data that is not JSON: every member takes its default",
            new JObject { ["fullJson"] = "not json", ["itemType"] = "inapp", ["signature"] = "S" },
            [null, null, "", "", null, null], [false, 0L, -1, Purchase.ItemTypes.Inapp]
        },
        {
            "no purchase data: the reading stops after the signature",
            new JObject { ["itemType"] = "subs", ["signature"] = "S" },
            [null, "", null, null, null, ""], [false, 0L, 0, Purchase.ItemTypes.Subs]
        },
        {
            "a purchase time that is no number stops the reading there",
            Obj(new JObject { ["orderId"] = "O4", ["packageName"] = "pkg", ["purchaseTime"] = "soon", ["productId"] = "gem" }, "inapp"),
            [null, "O4", null, null, null, "pkg"], [false, 0L, 0, Purchase.ItemTypes.Inapp]
        },
    };

    private static JObject Obj(JObject data, string itemType, string? outerPayload = null)
    {
        // The constructor parses "fullJson" from a string, so the data is serialised first. The
        // outer payload goes beside that text, not into it.
        var o = new JObject { ["fullJson"] = data.ToString(Newtonsoft.Json.Formatting.None), ["itemType"] = itemType, ["signature"] = "SIG" };
        if (outerPayload != null) o["developerPayload"] = outerPayload;
        return o;
    }

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_is_read_from_the_store_message(string @case, JObject message, string?[] texts, object[] values)
    {
        var p = new Purchase(message);
        // The list must follow the table's column order. The failure text names the case and the
        // values read, which a bare true-or-false check would hide.
        Assert.True(texts.SequenceEqual([p.ProductID, p.OrderId, p.InGameProductID, p.BillingOrderID, p.Token, p.PackageName]),
            @case + ": " + string.Join("|", p.ProductID, p.OrderId, p.InGameProductID, p.BillingOrderID, p.Token, p.PackageName));
        Assert.Equal(values, new object[] { p.AutoRenewing, p.PurchaseTime, p.PurchaseState, p.ItemTypeByEnum });
    }

    [Fact]
    public void The_purchase_time_counts_milliseconds_from_1970_utc()
    {
        var zero = new Purchase(Obj(new JObject { ["purchaseTime"] = 0 }, "inapp"));
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), zero.PurchaseTimeByUTCDateTime);
        // DateTime equality ignores the kind, so UTC needs its own check.
        Assert.Equal(DateTimeKind.Utc, zero.PurchaseTimeByUTCDateTime.Kind);
        // A day has 86,400,000 ms, so this is one day and one millisecond after the epoch and
        // shows that milliseconds survive.
        var later = new Purchase(Obj(new JObject { ["purchaseTime"] = 86_400_001 }, "inapp"));
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, 1, DateTimeKind.Utc), later.PurchaseTimeByUTCDateTime);
        Assert.Equal(later.PurchaseTimeByUTCDateTime, later.PurchaseTimeByLocalDateTime.ToUniversalTime());
    }

    [Fact]
    public void A_reading_failure_logs_neither_the_purchase_data_nor_the_signature()
    {
        _ = new Purchase(Obj(new JObject { ["purchaseTime"] = "soon", ["purchaseToken"] = "SECRET-TOKEN" }, "inapp"));
        // Proves that the reading failed and was logged; without it, finding no token or signature
        // in the log would show nothing.
        Assert.Contains(LogSink.Messages, m => m.Contains("Purchase could not be read completely", StringComparison.Ordinal));
        Assert.DoesNotContain(LogSink.Messages, m => m.Contains("SECRET-TOKEN", StringComparison.Ordinal) || m.Contains("SIG", StringComparison.Ordinal));
    }
}
