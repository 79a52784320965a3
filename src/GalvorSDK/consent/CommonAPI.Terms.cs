using Engine;

namespace GVCore;

public static partial class CommonAPI
{
    /// <summary>The terms texts' language of a country code: "KR" ko, "CN" zh_CN, "TW" zh_TW, "JP" ja, "TH" th, anything else en (exact, case-sensitive).</summary>
    public static string GetLanguageCdByCountyCd(string? countryCode) => countryCode switch
    {
        "KR" => "ko",
        "CN" => "zh_CN",
        "TW" => "zh_TW",
        "JP" => "ja",
        "TH" => "th",
        _ => "en",
    };

    /// <summary>True when the screen is wider than it is high.</summary>
    public static bool isCurrentScreenLandscape() => Screen.Width > Screen.Height;
}
