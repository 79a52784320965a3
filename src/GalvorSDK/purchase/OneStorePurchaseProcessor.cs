/*
 * Drives ONE store billing through a Java object that must be assigned before use. An operation
 * calls Begin, checks the base-class flags and its arguments, and only then calls the device.
 * Connect, Purchase, Consume and ConsumeAll raise a progress flag first and go through Guarded,
 * which lowers it if the request is not accepted. After an accepted request the flag stays raised,
 * as the real outcome arrives later and is handled outside this class.
 */
using System.Globalization;
using Engine;
using Engine.Java;
using GVCommon;

namespace GVCore;

/// <summary>
/// The ONE store processor: each operation, once its guards pass, calls the device-side billing
/// object through the Java bridge and returns the object's answer; the answers come back as messages.
/// </summary>
public class OneStorePurchaseProcessor : PurchaseProcessor
{
    /// <summary>Most product ids sent to the store in one product-information call.</summary>
    public const int ProductInfoBatchSize = 20;

    /// <summary>The device-side billing object; set before any operation is called.</summary>
    public JavaObject? OneStoreIAPAndroidObject;

    public override bool IsExistUnconsumedReceipt()
    {
        Begin();
        if (isPuchaseInProgress) return Refuse("cannot purchase during progress");
        if (isConsumeInProgress) return Refuse("cannot consume during progress");
        CheckConnection();
        // A false here is returned as the answer to the question, so unlike the other operations
        // it does not go through StoreRefused.
        return Billing.Call<bool>("isExistUnconsumedReceipt");
    }

    public override bool Connect()
    {
        Begin();
        if (isConnected) return Refuse("Connected before ! Connection request rejected");
        if (isConnectInProgress) return Refuse("Connection in progress ! Connection request rejected");
        isConnectInProgress = true;
        var setup = LoadSetup();
        // Covers both a setup that could not be loaded and one without a key, as LoadSetup turns a
        // failed load into null.
        if (setup?.onestorePublicKey == null)
        {
            // Nothing was sent, so no answer will clear the flag: clear it here, or every later
            // connect would be refused as "in progress".
            isConnectInProgress = false;
            return Refuse("Please put the Publickey");
        }
        return Guarded(ref isConnectInProgress, "connect", () => Billing.Call<bool>("connect", setup.onestorePublicKey));
    }

    public override bool RefreshProductInfo(List<string>? storeProductIDs)
    {
        Begin();
        if (storeProductIDs == null)
        {
            GVDebug.Log("Purchase RefreshProductInfo : ");
            return Refuse("storeProductIDs can not NULL");
        }
        GVDebug.Log("Purchase RefreshProductInfo : " + string.Join(",", storeProductIDs));
        var sent = 0;
        while (true)
        {
            var count = Math.Max(0, Math.Min(ProductInfoBatchSize, storeProductIDs.Count - sent));
            // Ends the loop once the ids are sent: 45 ids go out as 20, 20 and 5, and the fourth
            // round finds 0 left. An empty list therefore answers true without a device call.
            if (count == 0) return true;
            Log.Info("realCount : " + count.ToString(CultureInfo.InvariantCulture));
            var batch = new string[count];
            storeProductIDs.CopyTo(sent, batch, 0, count);
            // The outer array makes the batch one single argument; a bare string array could be
            // taken as the argument list itself, with each id a separate argument. A refusal stops
            // the loop, but batches sent earlier are not withdrawn.
            if (!Billing.Call<bool>("refreshProductInfo", new object?[] { batch })) return StoreRefused("refreshProductInfo");
            sent += count;
        }
    }

    public override bool Purchase(string? storeProductID, string? developerPayload)
    {
        Begin();
        GVDebug.Log("Purchase storeProductID : " + storeProductID + "developerPayload : " + developerPayload);
        if (isPuchaseInProgress) return Refuse("Purchase in progress ! Purchase request rejected");
        if (string.IsNullOrEmpty(storeProductID)) return Refuse("invalid storeProductID");
        // Must come before the flag is raised: Guarded only covers the device call, so an
        // exception from here would otherwise leave the flag set and block later purchases.
        CheckConnection();
        isPuchaseInProgress = true;
        return Guarded(ref isPuchaseInProgress, "purchase", () => Billing.Call<bool>("purchase", storeProductID, developerPayload));
    }

    public override bool RestoreProducts()
    {
        Begin();
        if (isPuchaseInProgress) return Refuse("Purchase in progress ! Purchase request rejected");
        if (isConsumeInProgress) return Refuse("cannot consume during progress");
        CheckConnection();
        // StoreRefused runs only when the device answers false, and its result becomes the answer.
        // No progress flag is raised for a restore.
        return Billing.Call<bool>("restoreProducts") || StoreRefused("restoreProducts");
    }

    public override bool Consume(string? storeProductID)
    {
        Begin();
        GVDebug.Log("Purchase Consume storeProductID : " + storeProductID);
        if (isConsumeInProgress) return Refuse("cannot consume during progress");
        if (string.IsNullOrEmpty(storeProductID)) return Refuse("storeProductID is null");
        CheckConnection();
        // Consume and ConsumeAll share this flag, so while one is waiting for its outcome the
        // other is refused.
        isConsumeInProgress = true;
        return Guarded(ref isConsumeInProgress, "consume", () => Billing.Call<bool>("consume", storeProductID));
    }

    public override bool ConsumeAll()
    {
        Begin();
        if (isConsumeInProgress) return Refuse("Consume in progress ! ConsumeAll request rejected");
        CheckConnection();
        isConsumeInProgress = true;
        return Guarded(ref isConsumeInProgress, "consumeAll", () => Billing.Call<bool>("consumeAll"));
    }

    public override bool OneStoreLogin()
    {
        // No connection or progress check is made, so login can be requested before Connect has
        // succeeded.
        Begin();
        return Billing.Call<bool>("OneStoreLogin") || StoreRefused("OneStoreLogin");
    }

    public override bool OneStoreUpdate()
    {
        Begin();
        return Billing.Call<bool>("OneStoreUpdate") || StoreRefused("OneStoreUpdate");
    }

    public override void Dispose()
    {
        try
        {
            // Reads the field directly instead of through Billing, so disposing a processor that
            // never got its object does nothing rather than throw.
            OneStoreIAPAndroidObject?.Call("dispose");
        }
        catch (JavaException ex)
        {
            GVDebug.LogWarning("[Purchase] dispose: " + ex.Message);
        }
    }

    /// <summary>
    /// Evaluated inside the lambdas handed to Guarded, so a missing object also lowers the progress
    /// flag before the exception reaches the caller.
    /// </summary>
    private JavaObject Billing =>
        OneStoreIAPAndroidObject ?? throw new InvalidOperationException("the ONE store billing object is not set");

    /// <summary>
    /// Makes the device call of an operation that set <paramref name="flag"/>: when the store
    /// answers false or the call fails, no answer will come, so the flag is cleared again.
    /// </summary>
    private bool Guarded(ref bool flag, string call, Func<bool> deviceCall)
    {
        bool accepted;
        try
        {
            accepted = deviceCall();
        }
        catch
        {
            // The flag is lowered and the same exception passed on, so the caller sees the failure
            // and can still try again.
            flag = false;
            throw;
        }
        if (accepted) return true;
        // Lowered before StoreRefused, so that call already runs with the operation no longer in
        // progress.
        flag = false;
        return StoreRefused(call);
    }

    private static CommonSetupData? LoadSetup()
    {
        try
        {
            // A load that throws is logged and becomes null, which lets Connect end in an ordinary
            // refusal with its flag cleared.
            return Resources.Load<CommonSetupData>(CommonAPI.SETUPDATA_FILENAME);
        }
        catch (Exception ex)
        {
            GVDebug.LogWarning("Setup asset " + CommonAPI.SETUPDATA_FILENAME + " could not be read: " + ex.Message);
            return null;
        }
    }
}
