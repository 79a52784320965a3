using GVAsset;

namespace GVFramework;

public static partial class LocalizationAPI
{
    /// <summary>Tables, sprites and sounds come from the open bundles, found by path through the asset manifest.</summary>
    private static T? LoadAssetAs<T>(string path) where T : class => AssetManager.LoadAsset<T>(path);
}
