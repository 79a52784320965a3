namespace GVCore;

/// <summary>The application's receiver of the platform core's results; called on the main thread only.</summary>
public interface ICommonListener
{
    void OnGetVersion(GVVersionResult? result, GVException? error);
    void OnCountryCode(GVCountryCodeResult? result, GVException? error);
    void OnAdjustIDSave(GVAdjustIDSaveResult? result, GVException? error);
    void OnGameServerList(GVGameServerListResult? result, GVException? error);
    void OnAuth(GVAuthResult? result, PlatformID platformId, Exception? error);
    void OnVerify(GVBaseResult? result, PlatformID platformId);
    void OnLogout(GVBaseResult? result);
    void OnLinkAccount(GVLinkResult? result, PlatformID platformId, Exception? error);
    void OnUnlinkAccount(GVBaseResult? result, GVException? error);
    void OnGrantPermission(GVBaseResult? result);
    void OnReferrerReceive(GVBaseResult? result);
    void OnInGameCs(GVInGameCsResult? result, GVException? error);
    void OnCouponUrl(GVCouponResult? result, GVException? error);
}

/// <summary>Which error value a listener callback typed with <see cref="GVException"/> receives.</summary>
public static class ListenerError
{
    /// <summary>The failure when it is a <see cref="GVException"/> (or derives from it), else null.</summary>
    public static GVException? Of(Exception? error) => error as GVException;

    /// <summary>
    /// Runs a failure callback. The failure is the end of the road: what the callback throws is logged once
    /// at Exception level and goes no further (not to the caller, not to the main-thread queue).
    /// </summary>
    public static void Deliver(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Engine.Log.Exception(ex);
        }
    }
}
