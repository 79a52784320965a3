using Engine;

namespace GVFramework;

/// <summary>The image and sound binders' lookup: the localized name, else the localized fallback name.</summary>
internal static class LocalizedAssetFallback
{
    /// <summary>
    /// <paramref name="load"/>(<paramref name="name"/>), else <paramref name="load"/>(<paramref name="fallbackName"/>).
    /// Null when both give nothing: a warning <paramref name="noFallback"/> when there is no fallback
    /// name, else the error <paramref name="fallbackName"/> + <paramref name="fallbackMissing"/>.
    /// </summary>
    public static T? Load<T>(string name, string? fallbackName, Func<string?, T?> load, string noFallback, string fallbackMissing) where T : class
    {
        var asset = load(name);
        if (asset != null) return asset;
        if (fallbackName == null)
        {
            LocalizationAPI.Log(LogLevel.Warning, noFallback);
            return null;
        }
        asset = load(fallbackName);
        if (asset == null) LocalizationAPI.Log(LogLevel.Error, fallbackName + fallbackMissing);
        return asset;
    }
}
