/*
 * Fills the SDK's callback interface with empty bodies, so an answer or an error delivered here
 * leaves no trace. The pipeline benchmark hands one instance to CommonAPI.Initialize, which needs
 * a listener, and learns of completions and failures through its own subscriptions to the requests
 * instead.
 */
using GVCore;

namespace Bench;

/// <summary>An SDK listener that ignores every answer; the benchmarks read results elsewhere.</summary>
internal sealed class NullListener : ICommonListener
{
    public void OnGetVersion(GVVersionResult? result, GVException? error) { }
    public void OnCountryCode(GVCountryCodeResult? result, GVException? error) { }
    public void OnAdjustIDSave(GVAdjustIDSaveResult? result, GVException? error) { }
    public void OnGameServerList(GVGameServerListResult? result, GVException? error) { }
    public void OnAuth(GVAuthResult? result, GVCore.PlatformID platformId, Exception? error) { }
    public void OnVerify(GVBaseResult? result, GVCore.PlatformID platformId) { }
    public void OnLogout(GVBaseResult? result) { }
    public void OnLinkAccount(GVLinkResult? result, GVCore.PlatformID platformId, Exception? error) { }
    public void OnUnlinkAccount(GVBaseResult? result, GVException? error) { }
    public void OnGrantPermission(GVBaseResult? result) { }
    public void OnReferrerReceive(GVBaseResult? result) { }
    public void OnInGameCs(GVInGameCsResult? result, GVException? error) { }
    public void OnCouponUrl(GVCouponResult? result, GVException? error) { }
}
