using System.Globalization;
using GVCommon;
using Newtonsoft.Json.Linq;

namespace GVCore;

/// <summary>One store purchase, as the store reported it; built only from the store's messages.</summary>
public class Purchase
{
    public enum ItemTypes
    {
        Inapp = 0,
        Subs = 1,
    }

    public enum PurchaseStates
    {
        Purchased = 0,
        Canceled = 1,
        Refunded = 2,
    }

    /// <summary>The developer payload's form; the payload itself is read from its text.</summary>
    [Serializable]
    public class DeveloperPayloadStruct
    {
        public string? IGPID;
        public string? BOID;
    }

    /// <summary>The origin of <see cref="PurchaseTime"/>.</summary>
    public static readonly DateTime startDate = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    internal string? productID;
    internal string? inGameProductID;
    internal string? billingOrderID;
    internal string? purchaseToken;
    internal string? originalJson = "";
    internal string? itemType = "";
    internal string? signature = "";
    internal string? orderId = "";
    internal bool autoRenewing;
    internal string? packageName = "";
    internal long purchaseTime;
    internal int purchaseState;

    internal Purchase() { }

    /// <summary>Reads the "purchase" object of a store message; see <see cref="Read"/>.</summary>
    internal Purchase(JToken? purchase) => Read(purchase);

    public string? ProductID => productID;
    public string? InGameProductID => inGameProductID;
    public string? Token => purchaseToken;
    public bool AutoRenewing => autoRenewing;
    public ItemTypes ItemTypeByEnum => string.Equals(itemType, "subs", StringComparison.Ordinal) ? ItemTypes.Subs : ItemTypes.Inapp;
    public string? ItemType => itemType;
    public string? OrderId => orderId;
    public string? PackageName => packageName;
    public long PurchaseTime => purchaseTime;
    public DateTime PurchaseTimeByUTCDateTime => startDate.AddMilliseconds(purchaseTime);
    public DateTime PurchaseTimeByLocalDateTime => PurchaseTimeByUTCDateTime.ToLocalTime();
    public int PurchaseState => purchaseState;
    public string? BillingOrderID => billingOrderID;
    public string? OriginalJson => originalJson;
    public string? Signature => signature;

    /// <summary>
    /// A key that tells this purchase apart from every other: the order id, else the purchase token,
    /// else the purchase data itself. Empty when the store gave none of them.
    /// </summary>
    internal string DeliveryKey =>
        !string.IsNullOrEmpty(orderId) ? "order:" + orderId
        : !string.IsNullOrEmpty(purchaseToken) ? "token:" + purchaseToken
        : !string.IsNullOrEmpty(originalJson) ? "data:" + originalJson
        : "";

    /// <summary>
    /// Fills the fields from a "purchase" object ("fullJson", "itemType", "signature" and
    /// optionally "developerPayload"). A failure is logged; the fields read so far keep their values.
    /// </summary>
    private void Read(JToken? purchase)
    {
        if (purchase == null) return;
        try
        {
            originalJson = JsonRead.Str(purchase, "fullJson", null);
            itemType = JsonRead.Str(purchase, "itemType", null);
            signature = JsonRead.Str(purchase, "signature", null);

            if (originalJson == null) throw new FormatException("the purchase has no \"fullJson\"");
            var data = GVJson.ParseJson(originalJson);
            if (ItemTypeByEnum == ItemTypes.Subs) autoRenewing = GVJson.GetPropAsBool(data, "autoRenewing", false);
            else orderId = JsonRead.Str(data, "orderId", null);
            packageName = JsonRead.Str(data, "packageName", null);
            var time = JsonRead.Str(data, "purchaseTime", null);
            purchaseTime = string.IsNullOrEmpty(time) ? 0 : long.Parse(time, NumberStyles.Integer, CultureInfo.InvariantCulture);
            purchaseState = GVJson.GetPropAsInt(data, "purchaseState", -1);
            productID = JsonRead.Str(data, "productId", null);
            purchaseToken = JsonRead.Str(data, "purchaseToken", null);

            var payload = JsonRead.Str(data, "developerPayload", null);
            if (string.IsNullOrEmpty(payload)) payload = JsonRead.Str(purchase, "developerPayload", null);
            if (string.IsNullOrEmpty(payload))
            {
                billingOrderID = "";
                inGameProductID = "";
            }
            else
            {
                var p = GVJson.ParseJson(payload);
                billingOrderID = JsonRead.Str(p, "BOID", null);
                inGameProductID = JsonRead.Str(p, "IGPID", null);
            }
        }
        catch (Exception ex)
        {
            // The message text is not part of the line: it holds the purchase data and its signature.
            GVDebug.LogError("Purchase could not be read completely: " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    public override string ToString() =>
        "Purchase(" + (productID ?? "null") + ", order " + orderId + ", " + ItemTypeByEnum + ")";
}

/// <summary>One product as the store describes it.</summary>
public class PurchaseProduct
{
    internal PurchaseProduct(string? productId, string? title, string? description, string? price, long microPrice, string? currencyCode)
    {
        ProductId = productId;
        Title = title;
        Description = description;
        Price = price;
        MicroPrice = microPrice;
        CurrencyCode = currencyCode;
    }

    public string? ProductId { get; private set; }
    public string? Title { get; private set; }
    public string? Description { get; private set; }

    /// <summary>The display price as the store formats it.</summary>
    public string? Price { get; private set; }

    /// <summary>The price in millionths of the currency unit.</summary>
    public long MicroPrice { get; private set; }

    /// <summary>ISO 4217 code such as "JPY".</summary>
    public string? CurrencyCode { get; private set; }

    public override string ToString() => "PurchaseProduct(" + ProductId + ", " + Price + ", " + CurrencyCode + ")";
}
