/*
 * Fixes the numbers and names by which the platform core tells apart environments, operating
 * systems, stores, countries, sign-in platforms and consent items.
 */
namespace GVCore
{
    /// <summary>Server environments.</summary>
    public enum DomainType
    {
        /// <summary>
        /// ApplyDevServerSwitch parses these names from a stored preference and GVSentry
        /// lower-cases them for its environment field, so renaming a member affects both.
        /// </summary>
        Dev = 0,
        QA = 1,
        CBT = 2,
        Real = 3,
        Review = 4,
    }

    public enum OperatingSystem
    {
        AutoDetect = 0,
        Windows = 1,
        MacOSX = 2,
        Android = 3,
        iOS = 4,
        WebGL = 5,
    }

    public enum StoreCD
    {
        /// <summary>
        /// The number goes out as GVSentry's "store_code" tag, while the name fills StoreCDName.
        /// </summary>
        APPLE_APP_STORE = 0,
        ONESTORE = 1,
    }

    public enum TermsCountry
    {
        /// <summary>
        /// SetCurrentRegion uses a member's name as the country code, except for AUTO and TEST.
        /// </summary>
        AUTO = 0,
        KR = 1,
        JP = 2,
        CN = 3,
        TW = 4,
        TEST = 5,
    }

    public enum TermsPopupColor
    {
        WHITE = 0,
        BLACK = 1,
    }

    public enum SDKType
    {
        Close = 0,
        TamskSDK = 1,
        BrightwellSDK = 2,
    }

    public enum StandaloneTarget
    {
        PC = 0,
        Standalone = 1,
    }

    /// <summary>Sign-in platforms; sent to the server as decimal text.</summary>
    public enum PlatformID
    {
        None = -1,
        Kakao = 8,
        AppleGameCenter = 40,
        Twitter = 50,
        Email = 60,
        Dev_windows = 88,
        GOOGLE = 90,
        SIGNIN_APPLE = 91,
        Guest_TAMSK = 92,
        Guest = 99,
    }
}

namespace GVCommon
{
    /// <summary>Consent items.</summary>
    public enum TermsType
    {
        None = 0,
        Use = 1,
        Privacy = 2,
        NightNoti = 3,
        Noti = 4,
        TransferData = 5,
        ETC = 6,
    }

    /// <summary>Consent regimes.</summary>
    public enum AreaTermsType
    {
        None = 0,
        Kr = 1,
        GDPR = 2,
        ETC = 3,
    }
}
