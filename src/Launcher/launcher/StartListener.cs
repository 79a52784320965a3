/*
 * Turns the SDK's answers during the start into a single continuation, Action. A usable
 * game-server list leads to a version request for its first entry, and Action then waits for
 * OnGetVersion; a failed, empty or missing list runs Action at once. The continuation gets no
 * outcome passed to it, so it has to read the SDK's state itself. The remaining callbacks throw.
 */
using GVCore;
using PlatformID = GVCore.PlatformID;
using ELog = Engine.Log;

/// <summary>The launcher's SDK listener: the game-server list and the version, then <see cref="Action"/>.</summary>
public class StartListener : ICommonListener
{
    /// <summary>The continuation when the game-server list or the version request has ended.</summary>
    public Action? Action;

    /// <summary>
    /// A non-null result decides alone; error is looked at only when result is null.
    /// </summary>
    public void OnGameServerList(GVGameServerListResult? result, GVException? error)
    {
        if (result != null)
        {
            if (!result.success)
            {
                ELog.Error("result.success == false");
                Action?.Invoke();
                return;
            }
            var list = result.gameServerList;
            if (list == null || list.Count == 0)
            {
                ELog.Error("gameServerList Count is zero");
                Action?.Invoke();
                return;
            }
            // A first entry without an id still gets its request: the SDK answers it with an error.
            list[0].TryGetValue("gameServerId", out var id);
            // Action is not run on this path: OnGetVersion runs it when the answer comes, so
            // invoking it here too would continue the start twice.
            CommonAPI.RequestVersion(id);
            return;
        }
        if (error != null) ELog.Error("OnGameServerList error : " + error.Message);
        Action?.Invoke();
    }

    /// <summary>
    /// Success and failure are treated alike, since StartController.Continue reads the patch
    /// address and falls back to local copies when it is empty.
    /// </summary>
    public void OnGetVersion(GVVersionResult? result, GVException? error) => Action?.Invoke();

    /// <summary>
    /// This callback and those below throw, so a request answered through one of them needs a real
    /// body here first.
    /// </summary>
    public void OnAdjustIDSave(GVAdjustIDSaveResult? result, GVException? error) => throw new NotImplementedException();

    public void OnAuth(GVAuthResult? result, PlatformID platformId, Exception? error) => throw new NotImplementedException();

    public void OnCountryCode(GVCountryCodeResult? result, GVException? error) => throw new NotImplementedException();

    public void OnCouponUrl(GVCouponResult? result, GVException? error) => throw new NotImplementedException();

    public void OnGrantPermission(GVBaseResult? result) => throw new NotImplementedException();

    public void OnInGameCs(GVInGameCsResult? result, GVException? error) => throw new NotImplementedException();

    public void OnLinkAccount(GVLinkResult? result, PlatformID platformId, Exception? error) => throw new NotImplementedException();

    public void OnLogout(GVBaseResult? result) => throw new NotImplementedException();

    public void OnReferrerReceive(GVBaseResult? result) => throw new NotImplementedException();

    public void OnUnlinkAccount(GVBaseResult? result, GVException? error) => throw new NotImplementedException();

    public void OnVerify(GVBaseResult? result, PlatformID platformId) => throw new NotImplementedException();
}
