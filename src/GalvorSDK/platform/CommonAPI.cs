/*
 * Holds the platform core's process-wide state and the set-up path that fills it. Initialize loads
 * two packaged assets, lets the host's override callbacks change each one, starts error reporting,
 * attaches a persistent CommonProcessor and copies the settings into static properties before it
 * loads the modules. GetDomainURL and SetCurrentRegion work from that state, so an address lookup
 * made before set-up yields an empty string. CommonProcessor turns incoming JSON messages into
 * results for the registered SDKListener, and ResetState puts the shared values back to their
 * defaults.
 */
using System.Globalization;
using Engine;
using GVCommon;
using GVSDK.Module;

namespace GVCore;

/// <summary>The platform core's facade: set-up, environments, server addresses and process-wide state.</summary>
public static partial class CommonAPI
{
    public const string SDK_NAME = "Galvor SDK";
    public const string PROCESSOR_NAME = "Galvor SDK Processor";
    public const string VERSION = "1.0.0";
    public const string SETUPDATA_FILENAME = "GalvorSDK/CommonSetupData";
    public const string PLATFORMSETUPDATA_FILENAME = "PlatformSetupData";
    public const string AGREETERMS = "AgreeTerms";
    public const string AGREEDID = "AgreedID";
    public const string GDPRIDSAVETIME = "GdprIDSaveTime";
    public const string ADJUSTADID = "AdjustADID";
    public const string GAMESERVERID = "gameServerId";

    /// <summary>
    /// Holds an environment name such as "QA". ApplyDevServerSwitch honours it only while
    /// IS_DOMAIN_TYPE_DEV is stored as 1.
    /// </summary>
    private const string SWITCH_DEV_SERVER_IP = "SWITCH_DEV_SERVER_IP";
    private const string IS_DOMAIN_TYPE_DEV = "IS_DOMAIN_TYPE_DEV";
    private const string ADVERTISING_ID = "AdvertisingId_ZUNO_Android";

    public enum JapaneseNoticeType
    {
        JP_LAW_PAYMENT = 0,
        AGING_BILLING_LIMIT = 1,
        COMMERCIAL_LAW = 2,
    }

    /// <summary>
    /// Run after "GalvorSDK/CommonSetupData" is loaded, before anything reads it. The host uses it to
    /// point the packaged settings at servers whose addresses are known only at run time (for
    /// example the embedded sandbox's ports or its error-store DSN).
    /// </summary>
    public static Action<CommonSetupData>? CommonSetupOverride { get; set; }

    /// <summary>Run after "PlatformSetupData" is loaded, before its addresses are stored.</summary>
    public static Action<PlatformSetupData>? PlatformSetupOverride { get; set; }

    /// <summary>
    /// Kept as ticks because Interlocked works on a long, not on a DateTime; this lets pool threads
    /// write while other threads read.
    /// </summary>
    private static long s_serverTimeTicks;

    public static List<PlatformSetupData.DomainURL>? domainURLList { get; internal set; }
    public static PlatformSetupData.DomainURL? gmUrl { get; internal set; }
    public static string? clientVersion { get; internal set; } = "";
    public static string? serverAddr { get; internal set; }
    public static string? serverGMAddr { get; internal set; }
    public static string? pfSessionToken { get; internal set; }
    public static string? channel { get; internal set; }
    public static string? SessionID { get; set; }
    public static DomainType DomainType { get; internal set; } = DomainType.Dev;
    public static string? GameCode { get; internal set; }
    public static string? PatchAddr { get; internal set; }
    public static StoreCD StoreCD { get; internal set; } = StoreCD.APPLE_APP_STORE;
    public static string? StoreCDName { get; internal set; }
    public static string? CountryCreated { get; internal set; }
    public static Dictionary<string, TermsInfoData>? serverTermsDataDic { get; internal set; }
    public static CommonProcessor? SDKProcessor { get; internal set; }
    public static ICommonListener? SDKListener { get; internal set; }
    public static string? CountryCd { get; internal set; }
    public static string reqCountryCd { get; internal set; } = "";
    public static string? reqLanguageCd { get; internal set; }

    /// <summary>Time of the last reply's "Date" header, in local time; written by pool threads.</summary>
    public static DateTime ServerTime
    {
        // Zero ticks, the value before any reply, reads as DateTime.MinValue. Only ticks are
        // stored, so the setter expects local time: a UTC value would come back labelled Local
        // with its hours unshifted.
        get => new(Interlocked.Read(ref s_serverTimeTicks), DateTimeKind.Local);
        internal set => Interlocked.Exchange(ref s_serverTimeTicks, value.Ticks);
    }

    /// <summary>
    /// Assigned by Initialize, or earlier by IsDev if that is asked first; null until then or when
    /// the asset cannot be read.
    /// </summary>
    internal static CommonSetupData? setupData;

    public static CommonSetupData? SetupData => setupData;

    /// <summary>
    /// True once serverAddr holds a non-empty address, whatever other state is set.
    /// </summary>
    public static bool IsGetVersionInfo => !string.IsNullOrEmpty(serverAddr);

    public static string SDKVersion => "Development";

    public static string getVersion() => "Development";

    /// <summary>
    /// An explicit operating system in the setup overrides detection; with no setup loaded the
    /// value counts as AutoDetect. GVSentry sends the result as its "platform" tag.
    /// </summary>
    public static string RuntimeOS => (setupData?.operatingSystem ?? OperatingSystem.AutoDetect) switch
    {
        OperatingSystem.AutoDetect => GVUtility.__RuntimeOS,
        OperatingSystem.Windows => "WINDOWS",
        OperatingSystem.MacOSX => "OSX",
        OperatingSystem.Android => "ANDROID",
        OperatingSystem.iOS => "IOS",
        OperatingSystem.WebGL => "WebGL",
        _ => "UNKNOWN",
    };

    /// <summary>Sets the SDK up from the packaged setup assets; returns a <see cref="GVRESULT"/> code.</summary>
    public static int Initialize(ICommonListener? customListener)
    {
        // Runs before the argument check, so a call rejected for a null listener still leaves the
        // device details in the log.
        LogDeviceInfo();
        if (customListener == null) return (int)GVRESULT.INVALID_PARAMETER;

        // Must come first: the environment switch, the error reporter and SetCurrentRegion below
        // all read this object. It stays assigned even if a later step returns NOT_EXIST_DATA.
        setupData = LoadCommonSetup();
        if (setupData == null) return (int)GVRESULT.NOT_EXIST_DATA;

        // Has to precede the next step, because the error-store settings are picked by DomainType.
        // With a stored switch to QA, the QA entry is used from here on.
        ApplyDevServerSwitch(setupData);

        var sentry = setupData.GetSentryInfo(setupData.DomainType);
        if (sentry != null && !string.IsNullOrEmpty(sentry.dsn))
        {
            // GVSentry throws ArgumentException for a malformed DSN. Catching it here lets set-up
            // go on without error reporting.
            try
            {
                GVSentry.Instance.Initialize(sentry.dsn, sentry.minReportingLogType);
            }
            catch (Exception ex)
            {
                Log.Error("Failed to initialize sentry: " + ex);
            }
        }

        var platform = LoadResource<PlatformSetupData>(PLATFORMSETUPDATA_FILENAME);
        if (platform == null) return (int)GVRESULT.NOT_EXIST_DATA;
        PlatformSetupOverride?.Invoke(platform);

        // A second Initialize keeps the living processor. Otherwise an existing object of that
        // name is reused, and a component is added only if it has none, so messages are not
        // handled twice.
        if (!SDKProcessor.IsAlive())
        {
            var go = GameObject.Find(PROCESSOR_NAME) ?? new GameObject(PROCESSOR_NAME);
            GameObject.DontDestroyOnLoad(go);
            SDKProcessor = go.GetComponent<CommonProcessor>() ?? go.AddComponent<CommonProcessor>();
        }

        // State is published only after both assets have loaded, so a failed first call leaves the
        // listener, addresses and game code unset.
        SDKListener = customListener;
        DomainType = setupData.DomainType;
        domainURLList = platform.domainURLList;
        gmUrl = platform.GMURL;
        GameCode = setupData.gameCode;
        clientVersion = setupData.clientVersion;

        // Passes the selector's own name as the country. KR gives "KR" and AUTO gives an empty
        // code, while TEST gives the literal "TEST" until a caller supplies another country.
        SetCurrentRegion(setupData.termsCountrySelector.ToString(), Locale.GetGVLanguageCode());

        StoreCD = setupData.storeCD;
        StoreCDName = setupData.storeCD.ToString();

        GVDebug.SetDebugLog(true);
        // Comes last so that modules start with the listener, addresses, region and store already
        // in place.
        GVModule.LoadAll();
        return (int)GVRESULT.SUCCESS;
    }

    /// <summary>
    /// Shared by Initialize and IsDev, so the host's override is applied on either path. An
    /// exception thrown by the override itself reaches the caller.
    /// </summary>
    private static CommonSetupData? LoadCommonSetup()
    {
        var data = LoadResource<CommonSetupData>(SETUPDATA_FILENAME);
        if (data != null) CommonSetupOverride?.Invoke(data);
        return data;
    }

    /// <summary>
    /// Turns a failed load into a warning and null, which Initialize reports as NOT_EXIST_DATA.
    /// </summary>
    private static T? LoadResource<T>(string path) where T : class
    {
        try
        {
            return Resources.Load<T>(path);
        }
        catch (Exception ex)
        {
            GVDebug.LogWarning("Setup asset " + path + " could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Changes the loaded setup in place. It needs three things: the setup's own permission flag, a
    /// stored environment name and the stored flag equal to 1.
    /// </summary>
    private static void ApplyDevServerSwitch(CommonSetupData data)
    {
        if (!data.isShowSwitchServerIP) return;
        if (!Prefs.HasKey(SWITCH_DEV_SERVER_IP) || Prefs.GetInt(IS_DOMAIN_TYPE_DEV, 0) != 1) return;
        var text = Prefs.GetString(SWITCH_DEV_SERVER_IP, "");
        // TryParse also accepts numbers, so IsDefined is needed: "3" selects Real, "9" parses but
        // is rejected, and "qa" fails because case matters. A rejected text leaves the packaged
        // environment unchanged.
        if (Enum.TryParse<DomainType>(text, false, out var d) && Enum.IsDefined(d))
            data.DomainType = d;
        else
            GVDebug.LogWarning("SWITCH_DEV_SERVER_IP holds no environment name: " + text);
    }

    /// <summary>Sets the requested country (by the setup's country selector) and language codes.</summary>
    public static void SetCurrentRegion(string? countryStr, string? languageCode)
    {
        // The selector decides whether countryStr counts at all: with JP selected, passing "KR"
        // still yields "JP". Without a loaded setup it acts as AUTO and clears the code.
        var selector = setupData?.termsCountrySelector ?? TermsCountry.AUTO;
        reqCountryCd = selector switch
        {
            TermsCountry.AUTO => "",
            TermsCountry.TEST => countryStr ?? "",
            _ => selector.ToString(),
        };
        // A null language keeps the previous one, so a caller can change the country alone.
        if (languageCode != null) reqLanguageCd = languageCode;
        GVDebug.Log("SetCurrentRegion() reqCountryCd : " + reqCountryCd + " reqLanguageCd : " + reqLanguageCd);
    }

    private static void LogDeviceInfo()
    {
        var text = "########## Device Info ##########\n"
            + string.Format(CultureInfo.InvariantCulture, "Device : {0}\nModel : {1}\nOS Version : {2}\nBuildNumber : {3}\n",
                Device.__Device, Device.Model, Device.Release, Device.BuildNumber)
            + string.Format(CultureInfo.InvariantCulture, "{0} Version : {1}\n", SDK_NAME, "Development");
        GVDebug.Log(text);
    }

    /// <summary>The address named <paramref name="keyName"/> for the current environment; "" when none.</summary>
    public static string GetDomainURL(string keyName)
    {
        // Names match by exact case and the first match wins. A list that is still null or an
        // unknown name falls through to the empty string.
        var entry = domainURLList?.FirstOrDefault(d => string.Equals(d.name, keyName, StringComparison.Ordinal));
        return entry?.GetDomainURL(DomainType) ?? "";
    }

    public static string GetTestDomainURL(DomainType domainType)
    {
        // Looks up the "Platform" entry for the environment passed in, without touching the
        // current DomainType.
        var entry = domainURLList?.FirstOrDefault(d => string.Equals(d.name, "Platform", StringComparison.Ordinal));
        return entry?.GetDomainURL(domainType) ?? "";
    }

    public static bool IsDev()
    {
        // Can run before Initialize: it loads and caches the setup, override included, but does
        // not apply the stored environment switch. It tests the setup's DomainType, not the static
        // property, and returns false when no setup can be loaded.
        setupData ??= LoadCommonSetup();
        return setupData != null && setupData.DomainType is DomainType.Dev or DomainType.QA;
    }

    public static string GetAdjustADID() => GVPlayerPrefs.GetString(ADJUSTADID, ADVERTISING_ID) ?? ADVERTISING_ID;

    public static string GetAdjustIdType(bool isAdjustDeviceID)
    {
        const string value = "GPS_ADID";
        GVDebug.Log("resultAdjustIdType : " + value);
        return value;
    }

    public static void AdjustTrackEvent(string eventToken, string gvid, string orderID, string productID, string currencyType, double amount)
    {
    }

    public static bool CheckPermissions(List<string> permissions) => true;

    public static void RequestPermissions(List<string> permissions)
    {
    }

    public static void ShowApplicationSettingPage()
    {
    }

    /// <summary>
    /// The answer depends only on CountryCreated, which must be exactly "JP"; null or "jp" gives
    /// false, and noticeType has no influence.
    /// </summary>
    public static bool RequestJapaneseLaunchNoticeWeb(JapaneseNoticeType noticeType) =>
        string.Equals(CountryCreated, "JP", StringComparison.Ordinal);

    public static byte[]? BinaryToSerialize<T>(T saveData) => GVPlayerPrefs.BinaryToSerialize(saveData);

    public static T? BinaryToDeserialize<T>(byte[] savedBytes) => GVPlayerPrefs.BinaryToDeserialize<T>(savedBytes);

    /// <summary>Drops every process-wide value; for tests that start a fresh engine.</summary>
    internal static void ResetState()
    {
        // These values repeat the property initialisers above, so a new static property needs a
        // line here too. The host's override callbacks are cleared as well and must be set again
        // before the next Initialize.
        domainURLList = null;
        gmUrl = null;
        clientVersion = "";
        serverAddr = null;
        serverGMAddr = null;
        pfSessionToken = null;
        channel = null;
        SessionID = null;
        DomainType = DomainType.Dev;
        GameCode = null;
        PatchAddr = null;
        StoreCD = StoreCD.APPLE_APP_STORE;
        StoreCDName = null;
        CountryCreated = null;
        serverTermsDataDic = null;
        SDKProcessor = null;
        SDKListener = null;
        CountryCd = null;
        reqCountryCd = "";
        reqLanguageCd = null;
        s_serverTimeTicks = 0;
        setupData = null;
        CommonSetupOverride = null;
        PlatformSetupOverride = null;
        ResetConsentState();
        __Observable.ResetState();
    }

    public static partial class __Internal
    {
        /// <summary>
        /// 24 hours in ticks of 100 nanoseconds: 86,400 seconds times 10,000,000.
        /// </summary>
        private const long OneDayTicks = 864_000_000_000;

        /// <summary>
        /// Returns the stored id while it is under a day old; otherwise builds the current one and
        /// stores it with the time, joined by '^'. An id saved 23 hours ago is reused, one saved 24
        /// hours ago is replaced.
        /// </summary>
        public static string GetGdprID()
        {
            var unique = GetUniqueID();
            var now = DateTime.Now.Ticks;
            if (GVPlayerPrefs.HasKey(GDPRIDSAVETIME))
            {
                // Text without exactly one '^', or with an unreadable time, is treated as expired
                // and overwritten below.
                var parts = (GVPlayerPrefs.GetString(GDPRIDSAVETIME, "") ?? "").Split('^');
                if (parts.Length == 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var saved)
                    && now - saved < OneDayTicks)
                    return parts[0];
            }
            GVPlayerPrefs.SetString(GDPRIDSAVETIME, unique + "^" + now.ToString(CultureInfo.InvariantCulture));
            return unique;
        }

        /// <summary>
        /// Derived from the device name, so renaming the device changes it. GetGdprID hides such a
        /// change until its saved copy expires.
        /// </summary>
        public static string GetUniqueID() => SystemInfo.DeviceName + "GDPRID__ZUNO_Android";

        public static string GetAdvertisingId() => ADVERTISING_ID;
    }
}

/// <summary>Receives the Android side's messages on the persistent processor object; saves the store at quit.</summary>
public class CommonProcessor : Behaviour
{
    /// <summary>
    /// With no listener registered, the null-conditional call skips its argument too, so the
    /// message is not even parsed.
    /// </summary>
    public void OnGrantPermission(string param) => CommonAPI.SDKListener?.OnGrantPermission(ReadResult(param));

    public void OnReferrerReceive(string param) => CommonAPI.SDKListener?.OnReferrerReceive(ReadResult(param));

    /// <summary>
    /// A null message still produces a result object, built over null data, so the listener is
    /// called either way.
    /// </summary>
    private static GVBaseResult ReadResult(string? param) => new(param == null ? null : GVJson.ParseJson(param));

    protected override void OnApplicationQuit() => GVPlayerPrefs.Save();
}
