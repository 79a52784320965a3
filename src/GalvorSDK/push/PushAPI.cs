using System.Globalization;
using System.Reactive.Linq;
using Engine;
using GVBase;
using GVCommon;

namespace GVCore;

/// <summary>
/// Push notifications: installs the push processor on the SDK's processor object, registers the
/// device's push token with the platform server, passes received messages and consent changes to
/// the application's listener, and hands local notifications to the processor. Main thread only.
/// </summary>
public static partial class PushAPI
{
    public const string SETUPDATA_FILENAME = "GalvorSDK/PushSetupData";
    public const string REGISTER_TOKEN_ACT = "/api/v1/push/token/register/forClient";

    private static PushProcessor? pushProcessor;
    private static IPushListener? customListener;

    /// <summary>The installed processor; null until <see cref="Initialize"/> installs it.</summary>
    public static PushProcessor? Processor => pushProcessor.IsAlive() ? pushProcessor : null;

    public static GVRESULT Initialize(IPushListener? customListener, bool useHandler)
    {
        if (customListener == null)
        {
            GVDebug.LogError("PushAPI not initialized, customListener is null");
            return GVRESULT.INVALID_PARAMETER;
        }
        var sdk = CommonAPI.SDKProcessor;
        if (!sdk.IsAlive())
        {
            GVDebug.LogError("Please, run CommonAPI.Initialize() first...");
            return GVRESULT.FAILED;
        }
        if (!pushProcessor.IsAlive()) pushProcessor = sdk!.GameObject.AddComponent<FCMProcessor>();
        if (!pushProcessor.IsAlive())
        {
            GVDebug.LogError("PushAPI not initialized, pushProcessor is null");
            return GVRESULT.FAILED;
        }
        PushAPI.customListener = customListener;
        return pushProcessor!.Initialize(useHandler);
    }

    /// <summary>Asks the processor for a push token; needs <see cref="Initialize"/> and a sign-in.</summary>
    public static GVRESULT Register()
    {
        // The returned code covers only the request to the processor; the outcome of the server
        // registration reaches the listener's OnRegisterToken.
        if (!pushProcessor.IsAlive())
        {
            GVDebug.LogError("Please, run PushAPI.Initialize() first...");
            return GVRESULT.FAILED;
        }
        if (!AuthAPI.Connected)
        {
            GVDebug.LogError("Please, login first....");
            return GVRESULT.FAILED;
        }
        return pushProcessor!.Register();
    }

    /// <summary>
    /// Sends a change of push consent; the outcome arrives at <see cref="IPushListener.OnPushTermsChanged"/>.
    /// A request that cannot be made (no session token before sign-in, nobody signed in any more)
    /// fails here, to the caller.
    /// </summary>
    public static void RequestPushAgreeTerms(bool pushNotiTerm, bool nightNotiTerm)
    {
        CommonAPI.__Observable.OnRequestModifyPushTermsAsObservable(pushNotiTerm, nightNotiTerm).Subscribe(reply =>
        {
            __Internal.SetPushTerms(pushNotiTerm, nightNotiTerm);
            var result = new GVPushTermsChanged(true, reply?.msg) { pushNotiTerm = pushNotiTerm, nightNotiTerm = nightNotiTerm };
            ListenerError.Deliver(() => customListener?.OnPushTermsChanged(result, null));
        }, ex =>
        {
            GVDebug.LogError("RequestPushAgreeTerms() Error : " + GVBase.CredentialMask.Body(ex.ToString()));
            ListenerError.Deliver(() => customListener?.OnPushTermsChanged(null, ListenerError.Of(ex)));
        });
    }

    /// <summary>
    /// The processor is tested before the argument, so null without a live processor gives FAILED,
    /// not INVALID_PARAMETER. SUCCESS means that the notification was handed over.
    /// </summary>
    public static GVRESULT AddSchedule(GVNotification? notification)
    {
        if (!pushProcessor.IsAlive())
        {
            GVDebug.LogError("Please, run PushAPI.Initialize() first...");
            return GVRESULT.FAILED;
        }
        if (notification == null)
        {
            GVDebug.LogError("Notification is null");
            return GVRESULT.INVALID_PARAMETER;
        }
        pushProcessor!.AddSchedule(notification);
        return GVRESULT.SUCCESS;
    }

    /// <summary>
    /// Gives -1 when the processor is not alive or the id is null or empty; otherwise the
    /// processor's own number is passed on.
    /// </summary>
    public static int RemoveSchedule(string? id)
    {
        if (!pushProcessor.IsAlive())
        {
            GVDebug.LogError("Please, run PushAPI.Initialize() first...");
            return -1;
        }
        if (string.IsNullOrEmpty(id))
        {
            GVDebug.LogError("Remove schedule id is invalid");
            return -1;
        }
        return pushProcessor!.RemoveSchedule(id);
    }

    public static int RemoveAllSchedule()
    {
        if (!pushProcessor.IsAlive())
        {
            GVDebug.LogError("Please, run PushAPI.Initialize() first...");
            return -1;
        }
        return pushProcessor!.RemoveAllSchedule();
    }

    /// <summary>
    /// Gives CommonAPI.__Internal access to the private listener field for reporting the server's
    /// answer.
    /// </summary>
    internal static IPushListener? Listener => customListener;

    /// <summary>
    /// Clears only the references and leaves the component on its object, where a later Initialize
    /// can find it again through GetComponent.
    /// </summary>
    static partial void ResetPushState()
    {
        pushProcessor = null;
        customListener = null;
    }

    public static partial class __Internal
    {
        /// <summary>
        /// A failed token request is reported to the listener at once. A successful one is not
        /// reported yet: the listener hears of it only after the platform server has answered.
        /// </summary>
        public static void OnRegisterToken(bool success, string pushToken)
        {
            if (success) CommonAPI.__Internal.OnRegisterToken(pushToken);
            else customListener?.OnRegisterToken(null, new GVException(GVRESULT.FAILED, "Failed register push!"));
        }

        public static void OnReceivePushMessage(string? message) =>
            customListener?.OnReceivePushMessage(new GVPushMessage { success = true, message = message });
    }
}

public static partial class CommonAPI
{
    public static partial class __Internal
    {
        /// <summary>Registers the device's push token for the signed-in account, with the consent flags of this moment.</summary>
        public static void OnRegisterToken(string pushToken)
        {
            // The form refuses a missing value (no session before sign-in) in this frame; the
            // registration is then abandoned with that error and the listener hears nothing.
            var body = new WebData()
                .Add("gameCd", GameCode)
                .Add("pfSessionToken", pfSessionToken)
                .Add("token", pushToken)
                .Add("appStoreCd", StoreCDName)
                .Add("timeZoneId", Timezone.GetID())
                .Add("timeZoneOffsetSec", Timezone.GetRawOffset().ToString(CultureInfo.InvariantCulture))
                .Add("allowPushYn", PushAPI.IsAgreePush ? "Y" : "N")
                .Add("allowNightPushYn", PushAPI.IsNightAgreePush ? "Y" : "N")
                .Add("langCulture", Locale.GetLangCulture());

            if (IsDev())
                GVSentry.ReportLog(LogLevel.Log, "{0}", "OnRegisterToken() IsAgreePush : " + (PushAPI.IsAgreePush ? "Y" : "N")
                    + " IsNightAgreePush : " + (PushAPI.IsNightAgreePush ? "Y" : "N"));

            // Success and failure are exclusive: a listener that throws on success is logged once
            // and is not called again as a failure.
            __Observable.RequestPlatformApiAsObservable(PushAPI.REGISTER_TOKEN_ACT, body)
                .Select(reply =>
                {
                    if (!GVJson.GetPropAsBool(reply, "isSuccess", false)) throw new GVException(GVRESULT.FAILED, "");
                    return new GVRegisterPushToken(true, JsonRead.Str(reply, "msg", null)) { pushToken = pushToken };
                })
                .Subscribe(
                    result => ListenerError.Deliver(() => PushAPI.Listener?.OnRegisterToken(result, null)),
                    ex =>
                    {
                        GVDebug.LogError("OnRegisterToken() Error : " + GVBase.CredentialMask.Body(ex.ToString()));
                        ListenerError.Deliver(() => PushAPI.Listener?.OnRegisterToken(null, ListenerError.Of(ex)));
                    });
        }
    }
}
