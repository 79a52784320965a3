using Engine;
using GVBase;
using GVCommon;
using Newtonsoft.Json.Linq;

namespace GVCore;

/// <summary>
/// Base of the store processors: a component of the SDK's processor object that forwards the
/// facade's store operations to the store and receives the store's answers as text messages
/// (by method name, on the main thread). It keeps the connection and progress flags and the table
/// of pending purchases (paid, not yet consumed).
/// </summary>
public abstract class PurchaseProcessor : Behaviour
{
    protected bool isConnectInProgress;
    protected bool isPuchaseInProgress;
    protected bool isConsumeInProgress;
    protected bool isConnected;

    /// <summary>Pending purchases by product id, in order of insertion (also after removals).</summary>
    protected readonly OrderedDictionary<string, Purchase> purchases;

    protected PurchaseProcessor()
    {
        purchases = new OrderedDictionary<string, Purchase>(StringComparer.Ordinal);
    }

    public bool IsConnectInProgress => isConnectInProgress;
    public bool IsPuchaseInProgress => isPuchaseInProgress;
    public bool IsConsumeInProgress => isConsumeInProgress;
    public bool IsConnected => isConnected;

    /// <summary>Why the last operation that answered false was refused (a guard's text or the store's refusal); null when none was.</summary>
    internal string? LastRefusal { get; private set; }

    public virtual bool IsExistUnconsumedReceipt() => throw new NotImplementedException();

    public virtual void Dispose() { }

    public virtual bool Connect() => throw new NotImplementedException();

    public virtual bool RefreshProductInfo(List<string>? storeProductIDs) => throw new NotImplementedException();

    public virtual bool Purchase(string? storeProductID, string? developerPayload) => throw new NotImplementedException();

    public virtual bool RestoreProducts() => throw new NotImplementedException();

    public virtual bool Consume(string? storeProductID) => throw new NotImplementedException();

    public virtual bool ConsumeAll() => throw new NotImplementedException();

    public virtual bool OneStoreLogin() => throw new NotImplementedException();

    public virtual bool OneStoreUpdate() => throw new NotImplementedException();

    /// <summary>Stores the purchase under its product id unless that id is missing or already pending; returns it.</summary>
    protected Purchase? AddPurchase(Purchase? purchase)
    {
        if (purchase?.ProductID == null) return purchase;
        purchases.TryAdd(purchase.ProductID, purchase);
        return purchase;
    }

    protected void RemovePurchase(string? productID)
    {
        if (string.IsNullOrEmpty(productID)) return;
        purchases.Remove(productID);
    }

    /// <summary>The pending purchase of that id; with no id the first pending purchase; null when none.</summary>
    public Purchase? GetPurchase(string? storeProductID)
    {
        if (string.IsNullOrEmpty(storeProductID)) return purchases.Count == 0 ? null : purchases.GetAt(0).Value;
        return purchases.GetValueOrDefault(storeProductID);
    }

    /// <summary>The pending purchases, in order of insertion.</summary>
    public IReadOnlyList<Purchase> PendingPurchases => purchases.Values.ToArray();

    protected void CheckConnection()
    {
        if (!isConnected) throw new InvalidOperationException("you must call connect function first");
    }

    /// <summary>Logs a guard's text and answers false: the operation was refused.</summary>
    protected bool Refuse(string text)
    {
        GVDebug.Log(text);
        LastRefusal = text;
        return false;
    }

    /// <summary>Starts an operation: forgets an earlier refusal.</summary>
    protected void Begin() => LastRefusal = null;

    /// <summary>Records that the store itself answered false to a call.</summary>
    protected bool StoreRefused(string call)
    {
        LastRefusal = "the store refused " + call;
        GVDebug.LogWarning("[Purchase] " + LastRefusal);
        return false;
    }

    protected override void OnApplicationQuit()
    {
        Dispose();
        GVDebug.Log("BaseIAPManager destoried");
    }

    private static JToken? Parse(string? text) => string.IsNullOrEmpty(text) ? null : GVJson.ParseJson(text);

    /// <summary>The store's message as it may be logged: tokens, signatures and purchase data masked.</summary>
    private static string Masked(string? text) => CredentialMask.Body(text ?? "");

    private void OnConnectComplete(string param)
    {
        GVDebug.Log("Inapp OnConnectComplete : " + Masked(param));
        var result = new IAPResult(Parse(param));
        if (result.IsSuccess) isConnected = true;
        isConnectInProgress = false;
        PurchaseAPI.__Internal.OnConnectComplete(result);
    }

    private void OnPurchaseFinish(string param)
    {
        GVDebug.Log("Inapp OnPurchaseFinish : " + Masked(param));
        var json = Parse(param);
        var result = new IAPResult(json);
        Purchase? purchase = null;
        if (result.IsSuccess) purchase = AddPurchase(new Purchase(GVJson.GetPropAsObject(json, "purchase")));
        isPuchaseInProgress = false;
        PurchaseAPI.__Internal.OnPurchasePaymentComplete(result, purchase);
    }

    private void OnRestoreFinish(string param)
    {
        GVDebug.Log("Inapp OnRestoreFinish : " + Masked(param));
        var json = Parse(param);
        var result = new IAPResult(json);
        if (result.IsSuccess && GVJson.GetPropAsList(json, "products") is { } products)
        {
            foreach (var element in products)
                AddPurchase(new Purchase(GVJson.GetPropAsObject(element, "purchase")));
        }
        // A restore never sets the purchase flag, so it does not clear one: a purchase started
        // while the restore was out keeps its guard until its own answer.
        PurchaseAPI.__Internal.OnPurchasePaymentComplete(result, GetPurchase(null));
    }

    private void OnConsumeFinish(string param)
    {
        GVDebug.Log("Inapp OnConsumeFinish : " + Masked(param));
        isConsumeInProgress = false;
        var json = Parse(param);
        IAPResult summary;
        if (json is JArray array)
        {
            var consumed = 0;
            foreach (var element in array)
            {
                if (!new IAPResult(element).IsSuccess) continue;
                RemovePurchase(new Purchase(GVJson.GetPropAsObject(element, "purchase")).ProductID);
                consumed++;
            }
            summary = consumed == array.Count ? new IAPResult(0, "Success consume.")
                : consumed > 0 ? new IAPResult(9, "Failed to consume some products.")
                : new IAPResult(9, "Failed to consume.");
        }
        else
        {
            summary = new IAPResult(json);
            if (summary.IsSuccess) RemovePurchase(new Purchase(GVJson.GetPropAsObject(json, "purchase")).ProductID);
        }
        PurchaseAPI.__Internal.OnConsumeFinish(summary, json);
        if (GetPurchase(null) is { } pending)
            PurchaseAPI.__Internal.OnPurchasePaymentComplete(new IAPResult(0, "Restoring products"), pending);
    }

    private void OnRefreshProductInfo(string param)
    {
        GVDebug.Log("OnRefreshProductInfo : " + Masked(param));
        var json = Parse(param);
        PurchaseAPI.__Internal.OnRefreshProductInfo(new IAPResult(json), json);
    }

    private void OnOneStoreLoginFinish(string param)
    {
        GVDebug.Log("OnOneStoreLoginFinish : " + Masked(param));
        var json = Parse(param);
        PurchaseAPI.__Internal.OnOneStoreLoginFinish(new IAPResult(json), json);
    }
}
