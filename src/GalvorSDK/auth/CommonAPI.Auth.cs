using System.Globalization;
using System.Reactive.Linq;
using Engine;
using GVBase;
using GVCommon;
using Newtonsoft.Json.Linq;

namespace GVCore;

// The platform-server requests of sign-in, verify, linking and removal, and the session values they keep.
public static partial class CommonAPI
{
    public const string UNLINK_ACCOUNT_ACT = "/api/v1/multi/account/remove/byToken";

    /// <summary>The prefix followed by the signed-in platform account's user id (the prefix alone while nobody is signed in).</summary>
    public static string GetUserUniquePrefix(string? prefix) =>
        (prefix ?? "") + (AuthAPI.CurrentPlatformAuth?.Account?.UserId ?? "");

    public static partial class __Internal
    {
        /// <summary>The generated guest account id: the device's name and "_ZUNO_Android".</summary>
        public static string GetUUID() => SystemInfo.DeviceName + "_ZUNO_Android";

        /// <summary>Clears the game session id and hands the logout result to the listener.</summary>
        public static void OnLogout(string resultText)
        {
            SessionID = "";
            var json = GVJson.ParseJson(resultText);
            var result = new GVBaseResult
            {
                packetData = json,
                success = GVJson.GetPropAsBool(json, "success", false),
                msg = null,
            };
            SDKListener?.OnLogout(result);
        }
    }

    public static partial class __Observable
    {
        /// <summary>
        /// The login-token request: the platform's fields, then the sign-in fields; the reply read into
        /// <see cref="GVAuthResponse"/>, with the consent step when the server says consent is missing.
        /// Any failure clears the session token.
        /// </summary>
        public static IObservable<GVAuthResponse> OnRequestAuthTokenAsObservable(BasePlatformAuth platform, WebData webData) =>
            Observable.Defer(() =>
            {
                webData.Add("gameCd", GameCode)
                    .Add("platformId", platform.RealPlatformID)
                    .Add("timeZoneId", Timezone.GetID())
                    .Add("timeZoneOffsetSec", Timezone.GetRawOffset())
                    .Add("lang", Locale.GetLanguageCode())
                    .Add("locale", Locale.GetLocaleCode())
                    .Add("deviceModel", Device.Model);
                if (platform is GuestAuth guest && guest.ID != PlatformID.Guest)
                {
                    webData.Add("platformUserId", guest.platformUserId)
                        .Add("auze", guest.auze)
                        .Add("did", guest.did)
                        .Add("appid", guest.appid);
                }
                return RequestPlatformApiAsObservable(platform.LoginTokenURL, webData);
            })
            .Select(ReadAuthReply)
            .Catch<GVAuthResponse, NotAcceptTermsException>(missing => AgreeOnSignIn(missing, platform))
            .Select(reply =>
            {
                GVPlayerPrefs.SetString(ADJUSTADID, ADVERTISING_ID);
                SetAcceptTerms(true, AccountUserId(platform));
                return reply;
            })
            .Do(_ => { }, _ => pfSessionToken = null);

        /// <summary>Reads the login-token reply; raises <see cref="NotAcceptTermsException"/> when consent is missing.</summary>
        internal static GVAuthResponse ReadAuthReply(JToken reply)
        {
            var response = new GVAuthResponse(reply);
            if (!response.success) throw new GVException(GVRESULT.FAILED, response.msg);
            if (response.packetData == null) throw new GVException(GVRESULT.NOT_EXIST_DATA, "");
            var info = response.PolicyAgreeInfo!;
            PushAPI.__Internal.SetPushTerms(info.PushAgreeYn, info.NightPushAgreeYn);
            pfSessionToken = response.SessionToken;
            if (string.IsNullOrEmpty(response.SessionToken))
                throw new GVException(GVRESULT.NOT_EXIST_DATA, "Does not have 'pfSessionToken' key.");
            CountryCreated = JsonRead.Str(response.packetData, "countryCreated", "KR");
            GVPlayerPrefs.SetString(ADJUSTADID, ADVERTISING_ID);
            GVDebug.Log(string.Format(CultureInfo.InvariantCulture,
                "lss RequestPlatformApiAsObservable() getLoginToken TermsInfo useTerm : {0} privacyTerm : {1} needReAgreePolicyYn : {2} isNeedAgreeTerms : {3}",
                info.TermsAgreeUnixTS, info.PrivacyAgreeUnixTS, info.NeedReAgreePolicyYn ? "True" : "False", info.IsNeedAgreeTerms ? "True" : "False"));
            if (IsConsentMissing(info)) throw new NotAcceptTermsException(reply);
            return response;
        }

        /// <summary>Consent is missing when the server asks for it again or has neither agreement time.</summary>
        public static bool IsConsentMissing(GVAuthResponse.__PolicyAgreeInfo info) => info.NeedReAgreePolicyYn || info.IsNeedAgreeTerms;

        /// <summary>The sign-in's consent path: the consent display, the agreement request, then the carried reply.</summary>
        private static IObservable<GVAuthResponse> AgreeOnSignIn(NotAcceptTermsException missing, BasePlatformAuth platform)
        {
            var userId = AccountUserId(platform);
            return ShowTermsAsObservable(SetTermTypeData(), userId, null)
                .SelectMany(_ => OnRequestAgreeTermsAsObservable(userId))
                .Select(_ => new GVAuthResponse(missing.termsJson));
        }

        /// <summary>
        /// The signing-in platform's user id, under which the agreement is stored. A platform without
        /// an account fails the sign-in: an agreement under no id would count for whoever comes next.
        /// </summary>
        private static string AccountUserId(BasePlatformAuth platform) =>
            platform.Account is { } account ? account.UserId ?? "" : throw new GVException(GVRESULT.FAILED, "no platform account");

        /// <summary>The verify request: the platform's fields, "gameCd" and "pfSessionToken", to its verify path.</summary>
        public static IObservable<GVVerifyResponse> OnRequestVerifyAsObservable(BasePlatformAuth platform, WebData webData) =>
            Observable.Defer(() =>
            {
                webData.Add("gameCd", GameCode).Add("pfSessionToken", pfSessionToken);
                return RequestPlatformApiAsObservable(platform.VerifyURL, webData);
            })
            .Select(reply =>
            {
                var response = new GVVerifyResponse(reply);
                if (!response.success) throw new GVException(GVRESULT.FAILED, "");
                if (response.packetData == null) throw new GVException(GVRESULT.NOT_EXIST_DATA, "");
                if (!response.ValidIdpLoginYn) throw new GVException(GVRESULT.NOT_ALLOW_AUTH, "It's not allow auth.");
                return response;
            });

        /// <summary>The link request: the platform's link fields, "gameCd" and "pfSessionToken", to its link path.</summary>
        public static IObservable<GVLinkResponse> OnRequestLinkAccountAsObservable(string actionUrl, WebData webData) =>
            Observable.Defer(() =>
            {
                webData.Add("gameCd", GameCode).Add("pfSessionToken", pfSessionToken);
                if (string.IsNullOrEmpty(pfSessionToken)) throw new GVException(GVRESULT.INVALID_PARAMETER, "SessionToken is empty");
                if (!AuthAPI.SessionInUse) throw AuthAPI.NobodySignedIn("RequestLinkAccount");
                return RequestPlatformApiAsObservable(actionUrl, webData);
            })
            .Select(reply =>
            {
                var response = new GVLinkResponse(reply);
                if (!response.success) throw new GVException(GVRESULT.FAILED, "RequestLinkAccount Failed");
                if (response.AccountList == null || response.AccountList.Count == 0)
                    throw new GVException(GVRESULT.NOT_EXIST_DATA, "AccountData is not exist");
                return response;
            });

        /// <summary>
        /// The removal request; its form is built at once, so a missing session token fails the
        /// caller, and so does a token that nobody signed in uses any more (FAILED).
        /// </summary>
        public static IObservable<GVUnlinkResponse> OnRequestUnlinkAccountAsObservable(PlatformID platformID)
        {
            var form = new WebData()
                .Add("gameCd", GameCode)
                .Add("pfSessionToken", pfSessionToken)
                .Add("platformId", ((int)platformID).ToString(CultureInfo.InvariantCulture));
            if (!AuthAPI.SessionInUse) throw AuthAPI.NobodySignedIn("RequestUnlinkAccount");
            return RequestPlatformApiAsObservable(UNLINK_ACCOUNT_ACT, form)
                .Select(reply =>
                {
                    var response = new GVUnlinkResponse(reply);
                    if (!response.success) throw new GVException(GVRESULT.FAILED, "Request Unlink Account Failed");
                    if (response.packetData == null) throw new GVException(GVRESULT.NOT_EXIST_DATA, "packetData is not exist");
                    return response;
                });
        }
    }
}
