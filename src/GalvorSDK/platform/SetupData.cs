/*
 * Holds the settings the SDK reads as data: one object with the store, client, debug and
 * error-report values, and one with named server addresses. Both keep a separate field for each
 * environment and pick among them by a DomainType value. The current environment is stored as
 * text, and the DomainType property turns it into the enum for callers. The ONE store processor
 * loads the first object as a resource to get its public key.
 */
using Engine;
using Newtonsoft.Json;

namespace GVCore;

/// <summary>Error-report settings of one environment.</summary>
[Serializable]
public class SentryInfo
{
    public string? dsn;
    public LogLevel minReportingLogType = LogLevel.Exception;
}

/// <summary>The platform core's setup asset ("GalvorSDK/CommonSetupData").</summary>
[Serializable]
public class CommonSetupData
{
    public string? domainType = nameof(GVCore.DomainType.Dev);
    public bool isShowSwitchServerIP;
    public bool isOpenFPS;
    public bool isOpenDebug;
    public bool isUserGMUrl;
    public bool isOpenGM;
    public bool isOpenSDK;
    public bool isTestBuild;
    public string? gameCode;
    public StoreCD storeCD;
    public string? clientVersion;
    public string? onestorePublicKey;
    public OperatingSystem operatingSystem;
    public string? googleAppId;
    public TermsPopupColor termsPopupColor;
    public TermsCountry termsCountrySelector;
    public TermsCountry currentCountry;
    public SentryInfo? DevSentryInfo;
    public SentryInfo? QASentryInfo;
    public SentryInfo? CBTSentryInfo;
    public SentryInfo? RealSentryInfo;
    public SentryInfo? ReviewSentryInfo;

    /// <summary>The environment, stored as the name of its value.</summary>
    [JsonIgnore]
    public DomainType DomainType
    {
        // Matching is case-sensitive: "QA" gives QA, while "qa", null or unknown text gives Dev.
        // TryParse also accepts number text, so IsDefined drops numbers that name no value.
        get => Enum.TryParse<DomainType>(domainType, false, out var d) && Enum.IsDefined(d) ? d : DomainType.Dev;
        set => domainType = value.ToString();
    }

    /// <summary>The error-report settings of an environment; none for a value without them.</summary>
    public SentryInfo? GetSentryInfo(DomainType type) => type switch
    {
        DomainType.Dev => DevSentryInfo,
        DomainType.QA => QASentryInfo,
        DomainType.CBT => CBTSentryInfo,
        DomainType.Real => RealSentryInfo,
        DomainType.Review => ReviewSentryInfo,
        _ => null,
    };
}

/// <summary>Named server addresses per environment ("PlatformSetupData").</summary>
[Serializable]
public class PlatformSetupData
{
    public List<DomainURL>? domainURLList = new();
    public int termExpireTime;
    public DomainURL? GMURL;

    [Serializable]
    public class DomainURL
    {
        public string? name;
        public string? dev;
        public string? QA;
        public string? CBT;
        public string? real;
        public string? review;

        /// <summary>
        /// An environment whose address was not filled in gives null, while a value outside the
        /// five cases gives an empty string, so callers have to handle both.
        /// </summary>
        public string? GetDomainURL(DomainType domainType) => domainType switch
        {
            DomainType.Dev => dev,
            DomainType.QA => QA,
            DomainType.CBT => CBT,
            DomainType.Real => real,
            DomainType.Review => review,
            _ => "",
        };

        /// <summary>
        /// Overwrites the five addresses and leaves the name alone; passing null clears them.
        /// </summary>
        public void SetAllSameURL(string? url)
        {
            dev = url;
            QA = url;
            CBT = url;
            real = url;
            review = url;
        }
    }
}
