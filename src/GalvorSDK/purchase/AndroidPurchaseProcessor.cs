/*
 * Provides two processors that answer without reaching a store. The Android one runs the state and
 * argument guards and then answers false; the editor one sends its operations through a single
 * helper that logs them as unsupported. Begin, Refuse, CheckConnection and the connection,
 * purchase and consume flags come from the PurchaseProcessor base class. Begin runs first in the
 * guarded methods, before a flag is read.
 */
namespace GVCore;

/// <summary>A processor that keeps only the guards: it never calls the device and answers false.</summary>
public class AndroidPurchaseProcessor : PurchaseProcessor
{
    public override bool IsExistUnconsumedReceipt()
    {
        Begin();
        if (isPuchaseInProgress) return Refuse("cannot purchase during progress");
        if (isConsumeInProgress) return Refuse("cannot consume during progress");
        // The call yields nothing that is tested here, so it can stop the operation only by
        // throwing.
        CheckConnection();
        return false;
    }

    public override bool Connect()
    {
        Begin();
        if (isConnected) return Refuse("Connected before ! Connection request rejected");
        if (isConnectInProgress) return Refuse("Connection in progress ! Connection request rejected");
        isConnectInProgress = true;
        return false;
    }

    /// <summary>
    /// Answers without Begin, a guard or a log line, so the list may be null and no state changes.
    /// </summary>
    public override bool RefreshProductInfo(List<string>? storeProductIDs) => false;

    public override bool Purchase(string? storeProductID, string? developerPayload)
    {
        Begin();
        if (isPuchaseInProgress) return Refuse("Purchase in progress ! Purchase request rejected");
        // Checked before the connection, so a missing id is refused whether or not the store is
        // connected.
        if (string.IsNullOrEmpty(storeProductID)) return Refuse("invalid storeProductID");
        CheckConnection();
        return false;
    }

    public override bool RestoreProducts()
    {
        Begin();
        if (isPuchaseInProgress) return Refuse("Purchase in progress ! Purchase request rejected");
        if (isConsumeInProgress) return Refuse("cannot consume during progress");
        CheckConnection();
        return false;
    }

    public override bool Consume(string? storeProductID)
    {
        Begin();
        // Looks at the consume flag alone; a running purchase does not block this call, whereas
        // RestoreProducts is refused by either.
        if (isConsumeInProgress) return Refuse("cannot consume during progress");
        if (string.IsNullOrEmpty(storeProductID)) return Refuse("storeProductID is null");
        CheckConnection();
        return false;
    }

    public override bool ConsumeAll()
    {
        Begin();
        CheckConnection();
        return false;
    }
}

/// <summary>The processor of the editor: every operation logs that it is not supported.</summary>
public class EditorPurchaseProcessor : PurchaseProcessor
{
    private bool NotSupported(string operation, bool answer = false)
    {
        Begin();
        // A false answer goes out through Refuse; a true one logs the same text below and skips
        // Refuse, because the call counts as accepted.
        if (!answer) return Refuse(operation + " is Not Support in EditorMode");
        GVCommon.GVDebug.Log(operation + " is Not Support in EditorMode");
        return true;
    }

    public override bool IsExistUnconsumedReceipt() => NotSupported("IsExistUnconsumedReceipt");
    public override bool Connect() => NotSupported("Connect");
    /// <summary>
    /// Answers true in the editor, so a caller sees the request as accepted although no product is
    /// asked for; the list is ignored.
    /// </summary>
    public override bool RefreshProductInfo(List<string>? storeProductIDs) => NotSupported("RefreshProductInfo", true);
    public override bool Purchase(string? storeProductID, string? developerPayload) => NotSupported("Purchase");
    public override bool RestoreProducts() => NotSupported("RestoreProducts");
    public override bool Consume(string? storeProductID) => NotSupported("Consume");
    public override bool ConsumeAll() => NotSupported("ConsumeAll");
    public override bool OneStoreLogin() => NotSupported("OneStoreLogin");
    public override bool OneStoreUpdate() => NotSupported("OneStoreUpdate");
}
