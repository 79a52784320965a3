using Engine;

namespace Launcher;

/// <summary>The launcher's settings (Data/app.json "settings", overridable by the host).</summary>
public static class LauncherSettings
{
    /// <summary>The publisher's page address: scheme and host.</summary>
    public const string PublisherPageKey = "publisherPageUrl";

    /// <summary>The publisher's number for this game.</summary>
    public const string PublisherGameIdKey = "publisherGameId";

    /// <summary>A public HTTPS page that answers quickly, probed when the SDK cannot start.</summary>
    public const string ProbeUrlKey = "connectivityProbeUrl";

    /// <summary>Seconds a connectivity probe may take before it counts as failed (a whole number).</summary>
    public const string ProbeTimeoutKey = "connectivityProbeTimeoutSeconds";

    /// <summary>The engine's Android player class, whose static field "currentActivity" is the activity.</summary>
    public const string PlayerClassKey = "androidPlayerClass";

    /// <summary>Every setting the launcher reads.</summary>
    public static readonly IReadOnlyList<string> Keys = [PublisherPageKey, PublisherGameIdKey, ProbeUrlKey, ProbeTimeoutKey, PlayerClassKey];

    public const string DefaultPublisherPage = "https://www.brightwellgames.com";
    public const string DefaultPublisherGameId = "75";
    public const string DefaultProbeUrl = "https://www.baidu.com";
    public const int DefaultProbeTimeoutSeconds = 5;
    public const string DefaultPlayerClass = "com.vornel.engine.player.EnginePlayer";

    public static string PublisherPage => Application.GetSetting(PublisherPageKey) ?? DefaultPublisherPage;

    public static string PublisherGameId => Application.GetSetting(PublisherGameIdKey) ?? DefaultPublisherGameId;

    public static string ProbeUrl => Application.GetSetting(ProbeUrlKey) ?? DefaultProbeUrl;

    /// <summary>The probe's own time-out: a dropped network must not hold the start for the transport's long default.</summary>
    public static int ProbeTimeoutSeconds =>
        int.TryParse(Application.GetSetting(ProbeTimeoutKey), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0
            ? s
            : DefaultProbeTimeoutSeconds;

    public static string PlayerClass => Application.GetSetting(PlayerClassKey) ?? DefaultPlayerClass;

    /// <summary>The user-agreement page of the publisher for this application.</summary>
    public static string UserAgreementUrl =>
        PublisherPage + "/init/init/getRegster?bundleid=" + Application.Identifier + "&gid=" + PublisherGameId;

    /// <summary>The privacy-policy page of the publisher for this application.</summary>
    public static string PrivacyPolicyUrl =>
        PublisherPage + "/init/init/getPrivacy?bundleid=" + Application.Identifier + "&gid=" + PublisherGameId;
}
