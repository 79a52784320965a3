/*
 * Posts forms to the platform for the player's country, the customer-service and coupon pages, the
 * advertising id and the channeling check. Except for the channeling check, each chain validates
 * its reply in a Do step and calls SDKListener there, so an exception from a check or from the
 * listener itself ends in the error branch. That branch logs the text passed through
 * CredentialMask and calls the same listener method with a null result and an error. The
 * channeling check leaves the listener out and returns an observable for its caller to subscribe
 * to.
 */
using System.Reactive.Linq;
using System.Runtime.ExceptionServices;
using Engine;
using GVBase;
using GVCommon;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GVCore;

/// <summary>The publisher-channeling check's answer for the player's country.</summary>
public class CorlayChannelingCountryCheckData
{
    /// <summary>
    /// The setters are private, so Json.NET fills these properties only because of the JsonProperty
    /// attribute; removing it would leave them null after deserialization.
    /// </summary>
    [JsonProperty] public string? reqCountryCd { get; private set; }
    [JsonProperty] public string? useLoginYn { get; private set; }
    [JsonProperty] public string? useSocialYn { get; private set; }
    [JsonProperty] public string? useBloomlyYn { get; private set; }

    /// <summary>
    /// The flags compare with an exact upper-case "Y", so "N", "y" and an absent field (null) read
    /// as not allowed. JsonIgnore keeps these derived values out of the JSON.
    /// </summary>
    [JsonIgnore] public bool UseLogin => useLoginYn == "Y";
    [JsonIgnore] public bool UseSocial => useSocialYn == "Y";
    [JsonIgnore] public bool UseBloomly => useBloomlyYn == "Y";
}

// Country by IP, advertising-id save, customer-service and coupon pages, the channeling check.
public static partial class CommonAPI
{
    public const string COUNTRY_ACT = "/api/v1/request/country/byIp";
    public const string ADJUST_ID_SAVE_ACT = "/api/adjust/identity/save";
    public const string IN_GAME_CS_ACT = "/api/web/url/cs/v2/inGameCs";
    public const string COUPON_ACT = "/api/web/url/coupon/v1/inGameCoupon";
    public const string CHANNELING_CHECK_ACT = "/api/v1/corlay/channeling/country/check";

    /// <summary>The player's country as the platform sees it; answers through <see cref="ICommonListener.OnCountryCode"/>.</summary>
    public static void RequestCountryCode() => __Internal.RequestCountryCode();

    /// <summary>The customer-service page addresses for a player; answers through <see cref="ICommonListener.OnInGameCs"/>.</summary>
    public static void RequestInGameCs(string? gvid) => RequestPage(IN_GAME_CS_ACT, gvid, "RequestInGameCs : ", data =>
    {
        var result = new GVInGameCsResult(true, GVJson.ObjectPlaceholder, JsonRead.Str(data, "url", null), JsonRead.Str(data, "directUrl", null));
        SDKListener?.OnInGameCs(result, null);
    }, ex => SDKListener?.OnInGameCs(null, ListenerError.Of(ex)));

    /// <summary>The coupon page address for a player; answers through <see cref="ICommonListener.OnCouponUrl"/>.</summary>
    public static void RequestCouponUrl(string? gvid) => RequestPage(COUPON_ACT, gvid, "RequestCouponUrl : ", data =>
    {
        var result = new GVCouponResult(true, GVJson.ObjectPlaceholder, JsonRead.Str(data, "url", null));
        SDKListener?.OnCouponUrl(result, null);
    }, ex => SDKListener?.OnCouponUrl(null, ListenerError.Of(ex)));

    /// <summary>
    /// Shared request behind the customer-service and coupon pages, which differ only in path, log
    /// prefix and the two callbacks. The answer callback receives the reply's "data" object, not
    /// the whole reply, and runs inside the chain: if it throws, fail is called as well.
    /// </summary>
    private static void RequestPage(string act, string? gvid, string prefix, Action<JToken> answer, Action<Exception> fail)
    {
        // Filled before the chain exists, so an exception raised here goes straight to the caller
        // and not to the fail callback.
        var form = new WebData().Add("gameCd", GameCode).Add("gvid", gvid).Add("langCulture", Locale.GetLangCulture());
        __Observable.RequestPlatformApiAsObservable(act, form)
            .Do(reply =>
            {
                if (!GVJson.GetPropAsBool(reply, "isSuccess", false)) throw new GVException(GVRESULT.FAILED, "");
                // Checked after isSuccess, so a refused request reports FAILED and only an
                // accepted reply without "data" reports NOT_EXIST_DATA.
                var data = GVJson.GetPropAsDictionary(reply, "data") ?? throw new GVException(GVRESULT.NOT_EXIST_DATA, "");
                answer(data);
            })
            .Subscribe(_ => { }, ex =>
            {
                GVDebug.LogError(prefix + CredentialMask.Body(ex.ToString()));
                // The listener hears of the failure before the exception is raised again;
                // ExceptionDispatchInfo keeps its original stack trace for that second raise.
                fail(ex);
                // These two chains raise their failure once more, as unhandled, on the main thread.
                MainThread.Post(() => ExceptionDispatchInfo.Throw(ex));
            });
    }

    public static partial class __Internal
    {
        /// <summary>
        /// Unlike the page requests, a failure here ends with the listener call and is not raised
        /// again on the main thread.
        /// </summary>
        public static void RequestCountryCode()
        {
            var form = new WebData().Add("gameCd", GameCode);
            __Observable.RequestPlatformApiAsObservable(COUNTRY_ACT, form)
                .Do(reply =>
                {
                    if (!GVJson.GetPropAsBool(reply, "isSuccess", false)) throw new GVException(GVRESULT.FAILED, "");
                    var data = GVJson.GetPropAsDictionary(reply, "data")
                        ?? throw new GVException(GVRESULT.NOT_EXIST_DATA, "Does not have 'data' key.");
                    // Without this check a reply lacking the country would reach the listener as a
                    // success whose countryCode is null.
                    if (GVJson.GetPropAsObject(data, "country") == null)
                        throw new GVException(GVRESULT.NOT_EXIST_DATA, "Does not have 'country' key.");
                    // The message comes from the top level of the reply, the country from its
                    // "data" object.
                    var result = new GVCountryCodeResult(true, JsonRead.Str(reply, "msg", null))
                    {
                        packetData = reply,
                        countryCode = JsonRead.Str(data, "country", null),
                    };
                    SDKListener?.OnCountryCode(result, null);
                })
                .Subscribe(_ => { }, ex =>
                {
                    GVDebug.LogError("RequestCountryCode() Error : " + CredentialMask.Body(ex.ToString()));
                    SDKListener?.OnCountryCode(null, ListenerError.Of(ex));
                });
        }

        /// <summary>Registers the device's advertising id with the platform; a null id sends nothing.</summary>
        public static void RequestAdjustIDSave(string? AdjustAdid)
        {
            // This exit also skips the listener, so a caller passing null gets no answer of either
            // kind. Only null is stopped; an empty string goes on to the request.
            if (AdjustAdid == null) return;
            var form = new WebData()
                .Add("pfSessionToken", pfSessionToken)
                .Add("gameCd", GameCode)
                .Add("adjustAppToken", "")
                .Add("adjustIdType", GetAdjustIdType(false))
                .Add("adjustId", AdjustAdid)
                .Add("deviceModel", Device.Model);
            GVDebug.Log("RequestAdjustIDSave  AdjustAdid : " + AdjustAdid);
            __Observable.RequestPlatformApiAsObservable(ADJUST_ID_SAVE_ACT, form)
                .Do(reply =>
                {
                    if (!GVJson.GetPropAsBool(reply, "isSuccess", false)) throw new GVException(GVRESULT.FAILED, "");
                    // Stored only once the platform has accepted the id, so a failed save leaves
                    // the earlier stored value in place. It comes before the listener call, so the
                    // listener can already read the new value, and it happens even when no
                    // listener is set.
                    GVPlayerPrefs.SetString(ADJUSTADID, AdjustAdid);
                    var msg = JsonRead.Str(reply, "msg", null);
                    GVDebug.Log("RequestAdjustIDSave isSuccess : True");
                    GVDebug.Log("RequestAdjustIDSave msg : " + msg);
                    SDKListener?.OnAdjustIDSave(new GVAdjustIDSaveResult(true, msg) { packetData = reply }, null);
                })
                .Subscribe(_ => { }, ex =>
                {
                    GVDebug.LogError("RequestAdjustIDSave() Error : " + CredentialMask.Body(ex.ToString()));
                    SDKListener?.OnAdjustIDSave(null, ListenerError.Of(ex));
                });
        }
    }

    public static partial class __Observable
    {
        /// <summary>Whether sign-in, social features and the publisher's analytics are allowed in the player's country.</summary>
        public static IObservable<CorlayChannelingCountryCheckData?> RequestCorlayChannelingCountryCheckAsObservable()
        {
            // The method is not deferred, so this is thrown at the call itself and does not arrive
            // through the returned observable's error path.
            if (GameCode == null) throw new NullReferenceException("GameCode is null");
            var form = new WebData().Add("gameCd", GameCode);
            // The country is sent only when the setup picks one explicitly and a code is present.
            // A null setupData counts as AUTO, so the form then carries the game code alone.
            if ((setupData?.termsCountrySelector ?? TermsCountry.AUTO) != TermsCountry.AUTO && !string.IsNullOrEmpty(reqCountryCd))
                form.Add("reqCountryCd", reqCountryCd);
            return RequestPlatformApiAsObservable(CHANNELING_CHECK_ACT, form)
                .SelectPlatformResponse((_, errorCd, _) =>
                {
                    // A case-sensitive prefix match, so codes that continue after NOT_ALLOW_AUTH
                    // count too. The separate exception type lets the caller tell this refusal
                    // from other failures.
                    if (!string.IsNullOrEmpty(errorCd) && errorCd.StartsWith("NOT_ALLOW_AUTH", StringComparison.Ordinal))
                        throw new NotAllowAuthException();
                }, false)
                .JsonToObject<CorlayChannelingCountryCheckData>();
        }
    }
}
