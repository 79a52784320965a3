using System.Globalization;
using Engine;

namespace GVCommon;

public static class GVUtility
{
    public static readonly DateTime OriginDateTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private const string DateTimePattern = "yyyy-MM-dd HH:mm:ss";

    public static string GetAccountType() => "1";

    public static string GetDateTimePattern() => DateTimePattern;

    /// <summary>The text read exactly with <see cref="GetDateTimePattern"/>; the minimum date when it does not match.</summary>
    public static DateTime GetDateTimeFromDateString(string? strDate) =>
        DateTime.TryParseExact(strDate, DateTimePattern, CultureInfo.CurrentCulture, DateTimeStyles.None, out var d)
            ? d
            : DateTime.MinValue;

    public static string GetDateStringFromDateTime(DateTime pDateTime) =>
        pDateTime.ToString(DateTimePattern, CultureInfo.InvariantCulture);

    /// <summary>Whole seconds since the Unix epoch, in UTC whatever the device's time zone.</summary>
    public static long GetUnixTimestamp() => (long)Math.Floor((DateTime.UtcNow - OriginDateTime).TotalSeconds);

    public static DateTime GetDateTimeFromUnixTS(long unixTS) => OriginDateTime.AddSeconds(unixTS);

    /// <summary>Per-ten-thousand to a fraction.</summary>
    public static float ValueToPer(int value) => (float)(value * 0.0001);

    /// <summary>Milliseconds to seconds.</summary>
    public static float ValueToDur(int value) => (float)(value * 0.001);

    /// <summary>The last "/"-separated piece of an asset path.</summary>
    public static string GetAssetNameInAssetBundle(string strAssetName)
    {
        ArgumentNullException.ThrowIfNull(strAssetName);
        var i = strAssetName.LastIndexOf('/');
        return i < 0 ? strAssetName : strAssetName[(i + 1)..];
    }

    public static string __RuntimeOS => GetPlatformForAssetBundles(Application.Platform);

    /// <summary>The name of the running platform; the argument does not change it.</summary>
    public static string GetPlatformForAssetBundles(RuntimePlatform target)
    {
        _ = target;
        return Application.Platform switch
        {
            RuntimePlatform.OSXPlayer => "OSX",
            RuntimePlatform.WindowsPlayer => "WINDOWS",
            RuntimePlatform.IPhonePlayer => "IOS",
            RuntimePlatform.Android => "ANDROID",
            _ => "UNKNOWN",
        };
    }

    public static string FileSizeToFormattedString(long byteSize)
    {
        if (byteSize <= 1024) return "1KB 미만";
        if (byteSize <= 1024L * 1024) return string.Format(CultureInfo.CurrentCulture, "약 {0:f1}KB", (double)(byteSize / 1024));
        return string.Format(CultureInfo.CurrentCulture, "약 {0:f1}MB", (double)(byteSize / (1024L * 1024)));
    }
}
