using System.Reactive.Concurrency;
using System.Reactive.Linq;
using Engine;
using GVBase;
using GVCommon;

namespace GVCore;

// The consent state: regime, consent items, the temporary flags of this run, the stored agreement
// ("AgreeTerms", "AgreedID"), the consent steps, the agreement request and push-consent changes.
public static partial class CommonAPI
{
    public const string AGREE_TERMS_ACT = "/api/policy/v2/gvid/agree/request/byPfSessionToken/forClient";
    public const string MODIFY_PUSH_TERMS_ACT = "/api/v1/push/agree/modify/forClient";

    /// <summary>The server's consent codes, read by name.</summary>
    public enum TermsTypeForServer
    {
        None = 0,
        TERMS_OF_SERVICES = 1,
        PRIVACY_POLICY = 2,
        USE_OF_PUSH_NOTIFICATIONS = 3,
        TRANSFER_OF_PERSONAL_DATA_OUTSIDE_THE_EU = 4,
        USE_OF_NIGHT_PUSH_NOTIFICATIONS = 5,
    }

    /// <summary>One consent item of the version reply.</summary>
    public class TermsInfoData
    {
        public TermsType TermsType;
        public bool required;
        public string? Url;
        public string? gdprUrl;
    }

    public static AreaTermsType CurrentAreaTermsType { get; internal set; } = AreaTermsType.None;

    public static bool isTempPrivacyTerm;
    public static bool isTempUseTerm;
    public static bool isTempNotiTerm;
    public static bool isTempNightNotiTerm;
    public static bool isTempTransferDataTerm;

    /// <summary>Server consent code to item; an unknown or absent code is an argument error.</summary>
    public static TermsType GetTermsType(string? typeStr, string? country = null, string? gdprTargetYn = null)
    {
        if (string.IsNullOrEmpty(typeStr)) throw new ArgumentException("The consent code is empty.", nameof(typeStr));
        return ServerCode(typeStr) switch
        {
            TermsTypeForServer.PRIVACY_POLICY => TermsType.Privacy,
            TermsTypeForServer.USE_OF_PUSH_NOTIFICATIONS => TermsType.Noti,
            TermsTypeForServer.TRANSFER_OF_PERSONAL_DATA_OUTSIDE_THE_EU => TermsType.TransferData,
            TermsTypeForServer.USE_OF_NIGHT_PUSH_NOTIFICATIONS => TermsType.NightNoti,
            _ => TermsType.Use,
        };
    }

    /// <summary>The exact name of a server consent code, or a decimal number; anything else is an argument error.</summary>
    private static TermsTypeForServer ServerCode(string typeStr)
    {
        foreach (var code in Enum.GetValues<TermsTypeForServer>())
            if (string.Equals(code.ToString(), typeStr, StringComparison.Ordinal)) return code;
        // No blanks, group separators or lists: only a sign and digits.
        if (int.TryParse(typeStr, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var number))
            return (TermsTypeForServer)number;
        throw new ArgumentException("Unknown consent code: " + typeStr, nameof(typeStr));
    }

    /// <summary>The consent items to show; none before a version reply listed any.</summary>
    public static List<TermsType>? SetTermTypeData()
    {
        if (serverTermsDataDic == null)
        {
            GVDebug.LogError("Call CommonAPI.RequestVersion() first");
            return null;
        }
        if (serverTermsDataDic.Count == 0) return new List<TermsType> { TermsType.Use, TermsType.Privacy, TermsType.Noti };
        return serverTermsDataDic.Values.Select(v => v.TermsType).ToList();
    }

    /// <summary>
    /// Whether consent is held (stored, or given during this run). With an id: whether that player's
    /// agreement is on record on this device ("AgreedID" names only the first player who agreed).
    /// </summary>
    public static bool IsAcceptTerms(string? platformID)
    {
        if (!string.IsNullOrEmpty(platformID))
        {
            return AgreedIds().Contains(platformID, StringComparer.Ordinal)
                || GVPlayerPrefs.GetInt(AGREETERMS, 99) == 1
                && string.Equals(GVPlayerPrefs.GetString(AGREEDID, ""), platformID, StringComparison.Ordinal)
                || GetTempAcceptTerms();
        }
        return GVPlayerPrefs.GetInt(AGREETERMS, 99) == 1 || GetTempAcceptTerms();
    }

    /// <summary>
    /// Key of the record of the players whose agreement was stored on this device: a JSON array of
    /// their platform user ids, the latest last, at most <see cref="AgreedIdsLimit"/> of them.
    /// </summary>
    public const string AGREEDIDS = "AgreedIDs";

    public const int AgreedIdsLimit = 32;

    private static List<string> AgreedIds()
    {
        var text = GVPlayerPrefs.GetString(AGREEDIDS, null);
        if (string.IsNullOrEmpty(text)) return [];
        try
        {
            return Newtonsoft.Json.Linq.JArray.Parse(text).Select(t => t.Type == Newtonsoft.Json.Linq.JTokenType.String ? (string?)t : null)
                .OfType<string>().ToList();
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return []; // an unreadable record holds nobody; the next agreement writes a new one
        }
    }

    /// <summary>Puts <paramref name="platformID"/> last in the record (dropping the oldest beyond the limit); true when the record changed.</summary>
    private static bool RecordAgreedId(string platformID)
    {
        var ids = AgreedIds();
        if (ids.Count > 0 && ids[^1] == platformID) return false;
        ids.Remove(platformID);
        ids.Add(platformID);
        if (ids.Count > AgreedIdsLimit) ids.RemoveRange(0, ids.Count - AgreedIdsLimit);
        GVPlayerPrefs.SetString(AGREEDIDS, new Newtonsoft.Json.Linq.JArray(ids).ToString(Newtonsoft.Json.Formatting.None));
        return true;
    }

    public static bool GetTempAcceptTerms() => CurrentAreaTermsType switch
    {
        AreaTermsType.GDPR => isTempPrivacyTerm && isTempTransferDataTerm,
        AreaTermsType.Kr or AreaTermsType.ETC => isTempPrivacyTerm && isTempUseTerm,
        _ => false,
    };

    /// <summary>Stores (or, for false, deletes) the agreement; an unchanged answer keeps the first agreeing id.</summary>
    public static void SetAcceptTerms(bool accept, string? platformID)
    {
        var value = accept ? 1 : 0;
        if (GVPlayerPrefs.GetInt(AGREETERMS, 99) == value)
        {
            // "AgreeTerms" and "AgreedID" stay; the record still learns who agreed.
            if (accept && !string.IsNullOrEmpty(platformID) && RecordAgreedId(platformID)) GVPlayerPrefs.Save();
            return;
        }
        GVPlayerPrefs.SetInt(AGREETERMS, value);
        if (!accept)
        {
            DeleteAgreeData();
            return;
        }
        GVPlayerPrefs.SetString(AGREEDID, platformID ?? "");
        if (!string.IsNullOrEmpty(platformID)) RecordAgreedId(platformID);
        GVPlayerPrefs.Save();
    }

    /// <summary>Deletes the agreeing id, stores "not agreed" and saves.</summary>
    public static void DeleteAgreeData()
    {
        GVPlayerPrefs.DeleteKey(AGREEDID);
        GVPlayerPrefs.DeleteKey(AGREEDIDS);
        GVPlayerPrefs.SetInt(AGREETERMS, 0);
        GVPlayerPrefs.Save();
    }

    /// <summary>Records consent given in this run (the consent popup), with the push choices.</summary>
    public static void SetTempAcceptTerms(bool notiTerm, bool nightNotiTerm)
    {
        isTempPrivacyTerm = true;
        isTempUseTerm = true;
        if (CurrentAreaTermsType == AreaTermsType.GDPR) isTempTransferDataTerm = true;
        isTempNotiTerm = notiTerm;
        isTempNightNotiTerm = nightNotiTerm;
        PushAPI.__Internal.SetPushTerms(notiTerm, nightNotiTerm);
    }

    public static void DeleteTempAcceptTerms()
    {
        Log.Info("DeleteTempAcceptTerms called");
        ClearTempFlags();
    }

    /// <summary>Clears the stored agreement and the temporary flags.</summary>
    public static void DeleteTerms()
    {
        SetAcceptTerms(false, "");
        if (GVPlayerPrefs.HasKey(AGREEDIDS))
        {
            GVPlayerPrefs.DeleteKey(AGREEDIDS);
            GVPlayerPrefs.Save();
        }
        ClearTempFlags();
    }

    private static void ClearTempFlags()
    {
        isTempPrivacyTerm = false;
        isTempUseTerm = false;
        isTempNotiTerm = false;
        isTempNightNotiTerm = false;
        isTempTransferDataTerm = false;
    }

    private static void ResetConsentState()
    {
        CurrentAreaTermsType = AreaTermsType.None;
        ClearTempFlags();
    }

    public static partial class __Observable
    {
        /// <summary>The GDPR age-check step: shows nothing; succeeds outside the GDPR regime, else is canceled.</summary>
        public static IObservable<GVRESULT> ShowGDPRWebViewAsObservable() => Observable.Create<GVRESULT>(o =>
        {
            GVDebug.Log("CoShowGDPRWebView currentTermsType : " + CurrentAreaTermsType);
            if (CurrentAreaTermsType != AreaTermsType.GDPR)
            {
                o.OnNext(GVRESULT.SUCCESS);
                o.OnCompleted();
                return System.Reactive.Disposables.Disposable.Empty;
            }
            return MainThread.Scheduler.Schedule(() => o.OnError(new GVException(GVRESULT.CANCELED, "GDPRWebView is Canceled.")));
        });

        /// <summary>The consent-display step: no popup is needed; succeeds on a later frame.</summary>
        public static IObservable<GVRESULT> ShowTermsAsObservable(List<TermsType>? termsType, string? platformUserID, List<bool>? initialValues) =>
            Observable.Create<GVRESULT>(o =>
            {
                if (termsType == null)
                {
                    o.OnError(new GVException(GVRESULT.FAILED, "CoShowTerms() termsType is null"));
                    return System.Reactive.Disposables.Disposable.Empty;
                }
                GVDebug.Log("CoShowTerms Terms Cached. No TermsPopup required. termsType : " + string.Join(", ", termsType)
                    + "initialValues : " + (initialValues == null ? "" : string.Join(", ", initialValues)));
                return MainThread.Scheduler.Schedule(() =>
                {
                    o.OnNext(GVRESULT.SUCCESS);
                    o.OnCompleted();
                });
            });

        /// <summary>
        /// The agreement request of the sign-in's consent path. A reply that reports failure is not
        /// taken as agreement: nothing is stored and the request fails with the reply's message.
        /// </summary>
        public static IObservable<GVRESULT> OnRequestAgreeTermsAsObservable(string? platformUserID) => Observable.Defer(() =>
        {
            // Only for a session somebody uses: the sign-in that runs this, or a connected platform.
            if (!AuthAPI.SessionInUse) throw AuthAPI.NobodySignedIn("OnRequestAgreeTermsAsObservable");
            if (CurrentAreaTermsType == AreaTermsType.Kr) isTempNotiTerm = true;
            var form = new WebData()
                .Add("gameCd", GameCode)
                .Add("pfSessionToken", pfSessionToken)
                .Add("termsAgreeYn", "Y")
                .Add("privacyAgreeYn", "Y")
                .Add("pushAgreeYn", Yn(isTempNotiTerm))
                .Add("nightPushAgreeYn", Yn(isTempNightNotiTerm));
            if (CurrentAreaTermsType == AreaTermsType.GDPR) form.Add("ageCheckCompletedYn", "Y").Add("privacyTransferAgreeYn", "Y");
            form.Add("deviceModel", Device.Model);
            if (IsDev())
                GVSentry.ReportLog(LogLevel.Log, "{0}", "OnRequestAgreeTermsAsObservable() isTempNotiTerm : " + Yn(isTempNotiTerm)
                    + " isTempNightNotiTerm : " + Yn(isTempNightNotiTerm));
            return RequestPlatformApiAsObservable(AGREE_TERMS_ACT, form);
        })
        .Select(reply =>
        {
            if (!GVJson.GetPropAsBool(reply, "isSuccess", false))
                throw new GVException(GVRESULT.FAILED, JsonRead.Str(reply, "msg", null));
            PushAPI.__Internal.SetPushTerms(isTempNotiTerm, isTempNightNotiTerm);
            SetAcceptTerms(true, platformUserID);
            return GVRESULT.SUCCESS;
        });

        /// <summary>
        /// The push-consent change; the form is built at once, so a missing session token fails the
        /// caller, and so does a token that nobody signed in uses any more (FAILED).
        /// </summary>
        public static IObservable<GVBaseResult> OnRequestModifyPushTermsAsObservable(bool pushNotiTerm, bool nightNotiTerm)
        {
            var form = new WebData()
                .Add("gameCd", GameCode)
                .Add("pfSessionToken", pfSessionToken)
                .Add("pushAgreeYn", Yn(pushNotiTerm))
                .Add("nightPushAgreeYn", Yn(nightNotiTerm));
            if (!AuthAPI.SessionInUse) throw AuthAPI.NobodySignedIn("RequestPushAgreeTerms");
            return RequestPlatformApiAsObservable(MODIFY_PUSH_TERMS_ACT, form)
                .Select(reply =>
                {
                    if (IsDev())
                        GVSentry.ReportLog(LogLevel.Log, "{0}", "OnRequestModifyPushTermsAsObservable() pushNotiTerm : " + Yn(pushNotiTerm)
                            + " nightNotiTerm : " + Yn(nightNotiTerm));
                    return new GVBaseResult(reply);
                });
        }

        private static string Yn(bool value) => value ? "Y" : "N";
    }
}
