using System.Reactive.Concurrency;
using System.Reactive.Linq;
using Engine;
using GVCommon;

namespace GVCore;

// The consent state that the version reply writes and reads. The consent flow proper (agreement
// requests, stored agreement changes, push consent) builds on these members.
public static partial class CommonAPI
{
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

    /// <summary>Whether consent is held (stored, or given during this run).</summary>
    public static bool IsAcceptTerms(string? platformID)
    {
        if (!string.IsNullOrEmpty(platformID))
        {
            return GVPlayerPrefs.GetInt(AGREETERMS, 99) == 1
                && string.Equals(GVPlayerPrefs.GetString(AGREEDID, ""), platformID, StringComparison.Ordinal)
                || GetTempAcceptTerms();
        }
        return GVPlayerPrefs.GetInt(AGREETERMS, 99) == 1 || GetTempAcceptTerms();
    }

    public static bool GetTempAcceptTerms() => CurrentAreaTermsType switch
    {
        AreaTermsType.GDPR => isTempPrivacyTerm && isTempTransferDataTerm,
        AreaTermsType.Kr or AreaTermsType.ETC => isTempPrivacyTerm && isTempUseTerm,
        _ => false,
    };

    private static void ResetConsentState()
    {
        CurrentAreaTermsType = AreaTermsType.None;
        isTempPrivacyTerm = false;
        isTempUseTerm = false;
        isTempNotiTerm = false;
        isTempNightNotiTerm = false;
        isTempTransferDataTerm = false;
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
    }
}
