using Engine;

namespace GVFramework;

public static partial class LocalizationAPI
{
    // Until the asset manager is in: packaged resources.
    private static T? LoadAssetAs<T>(string path) where T : class => Resources.Load<T>(path);
}
