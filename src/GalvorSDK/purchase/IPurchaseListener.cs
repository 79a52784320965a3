using System.Collections;
using GVCommon;

namespace GVCore;

/// <summary>The application's receiver of the purchase results.</summary>
public interface IPurchaseListener
{
    void OnConnectComplete(GVPurchaseConnectResult result);

    void OnPurchasePaymentComplete(GVPurchasePaymentCompleteResult? result, GVException? error);

    void OnPurchaseComplete(GVPurchaseCompleteResult? result, Exception? error);

    void OnRefreshProductInfo(GVRefreshProductInfoResult result);

    void OnOneStoreLoginFinish(GVOneStoreLoginResult result);

    /// <summary>A step sequence that obtains the player's age group and calls <see cref="PurchaseAPI.SetUserAge"/>.</summary>
    IEnumerator OnSetupUserAgeProcessor();

    /// <summary>Decides whether a yen purchase may go on; calls <paramref name="limitOverSuccessCallback"/> once, from any thread.</summary>
    void OnPaymentLimitCheck(Action<bool> limitOverSuccessCallback, PaymentAge? paymentAge, float productPrice);
}
