using System.Reactive;
using System.Reactive.Linq;
using System.Runtime.ExceptionServices;
using Engine;
using GVBase;
using GVCommon;

namespace GVCore;

// Linking a further platform to the signed-in account, and removing one.
public static partial class AuthAPI
{
    public static void RequestLinkAccount(PlatformID id) => RequestLinkAccount(Supported(id));

    /// <summary>Links <paramref name="platform"/> to the signed-in account; the outcome reaches <see cref="ICommonListener.OnLinkAccount"/>.</summary>
    public static void RequestLinkAccount(BasePlatformAuth platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var id = platform.ID;
        var linkLogin = Observable.Defer(() => platform.LinkAccountAsObservable(new List<object?>()));
        Observable.Return(Unit.Default, MainThread.Scheduler)
            .SelectMany(_ =>
            {
                // After a logout of everything the current platform and the token are kept, but
                // they belong to nobody: a link would attach the platform to a signed-out account.
                var current = CurrentPlatformAuth;
                if (current == null || !Connected) throw NobodySignedIn("RequestLinkAccount");
                if (string.Equals(platform.RealPlatformID, current.RealPlatformID, StringComparison.Ordinal))
                    return linkLogin.Select(_ => new GVLinkResult(true, "Already Linked."));
                return linkLogin
                    .SelectMany(login => CommonAPI.__Observable.OnRequestLinkAccountAsObservable(platform.LinkAccountURL, login.WebData ?? new WebData()))
                    .Select(reply =>
                    {
                        StoreLinkedAccounts(reply.AccountList!.Select(a => (PlatformID)a.PlatformID), platform);
                        return new GVLinkResult(true, reply.msg);
                    });
            })
            .Subscribe(result =>
            {
                platform.Connected = true;
                CommonAPI.SDKListener?.OnLinkAccount(result, id, null);
            }, ex =>
            {
                GVDebug.LogError("RequestLinkAccount : " + CredentialMask.Body(ex.ToString()));
                CommonAPI.SDKListener?.OnLinkAccount(null, id, ex);
                RaiseUnhandled(ex);
            });
    }

    public static void RequestUnlinkAccount(PlatformID id) => RequestUnlinkAccount(Supported(id));

    /// <summary>Removes <paramref name="platform"/> from the account; the outcome reaches <see cref="ICommonListener.OnUnlinkAccount"/>.</summary>
    public static void RequestUnlinkAccount(BasePlatformAuth platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        // The form is built at once (no token fails the caller here); so is the signed-in check.
        var removal = CommonAPI.__Observable.OnRequestUnlinkAccountAsObservable(platform.ID);
        removal
            .Subscribe(reply =>
            {
                RequestLogout(platform);
                StoreLinkedAccounts(reply.AccountList!.Select(a => (PlatformID)a.PlatformID), null);
                CommonAPI.SDKListener?.OnUnlinkAccount(new GVBaseResult(true, reply.msg), null);
            }, ex =>
            {
                GVDebug.LogError("RequestUnlinkAccount : " + CredentialMask.Body(ex.ToString()));
                CommonAPI.SDKListener?.OnUnlinkAccount(null, ListenerError.Of(ex));
                RaiseUnhandled(ex);
            });
    }

    /// <summary>Hands a failure to the main thread as unhandled, where the engine logs it as an exception.</summary>
    private static void RaiseUnhandled(Exception ex) => MainThread.Post(() => ExceptionDispatchInfo.Throw(ex));
}
