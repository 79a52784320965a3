/*
 * Result objects for the store's answers, one type per kind of answer, each adding its own data to
 * the success flag and message handled by GVBaseResult. No constructor here fills completeResult,
 * so it stays null until the code that builds the result assigns it.
 */
namespace GVCore;

/// <summary>The store answered a connect.</summary>
public class GVPurchaseConnectResult : GVBaseResult
{
    public IAPResult? completeResult;

    public GVPurchaseConnectResult() { }

    public GVPurchaseConnectResult(bool success, string? message) : base(success, message) { }
}

/// <summary>A purchase the store reports paid.</summary>
public class GVPurchasePaymentCompleteResult : GVBaseResult
{
    /// <summary>
    /// Passes an empty message to the base, so a reader learns the outcome from the success flag
    /// and the purchase, which has no setter outside this class.
    /// </summary>
    public GVPurchasePaymentCompleteResult(Purchase purchase, bool success) : base(success, "")
    {
        Purchase = purchase;
    }

    public Purchase Purchase { get; private set; }
}

/// <summary>A consume was answered.</summary>
public class GVPurchaseCompleteResult : GVBaseResult
{
    public IAPResult? completeResult;

    public GVPurchaseCompleteResult(bool success, string? message) : base(success, message) { }
}

/// <summary>Product information arrived.</summary>
public class GVRefreshProductInfoResult : GVBaseResult
{
    public IAPResult? completeResult;

    public GVRefreshProductInfoResult() { }

    public GVRefreshProductInfoResult(bool success, string? message) : base(success, message) { }
}

/// <summary>The store's login was answered.</summary>
public class GVOneStoreLoginResult : GVBaseResult
{
    public IAPResult? completeResult;

    public GVOneStoreLoginResult() { }

    public GVOneStoreLoginResult(bool success, string? message) : base(success, message) { }
}
