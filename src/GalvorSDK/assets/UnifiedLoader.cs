using System.Collections;
using Engine;
using GVCommon;

namespace GVAsset;

/// <summary>
/// One way to name an asset or scene: "bundle:name" for one inside a bundle, a plain name for a
/// packaged resource or a scene built into the application.
/// </summary>
public static class UnifiedLoader
{
    public sealed record AssetIdentifier(string? BundleName, string Name)
    {
        public static AssetIdentifier Parse(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (!name.Contains(':')) return new AssetIdentifier(null, name.Trim());
            var parts = name.Split(':');
            return new AssetIdentifier(parts[0].Trim(), parts[1].Trim());
        }
    }

    /// <summary>A packaged resource; nothing for a bundle identifier (bundles load asynchronously).</summary>
    public static T? Load<T>(string name) where T : class
    {
        var id = AssetIdentifier.Parse(name);
        return id.BundleName != null ? null : Resources.Load<T>(id.Name);
    }

    /// <summary>Starts the load and gives its request at once; the request settles on the main thread.</summary>
    public static AsyncRequest<T?> LoadAsync<T>(string name) where T : class
    {
        var request = new AsyncRequest<T?>();
        var id = AssetIdentifier.Parse(name);
        if (id.BundleName != null)
        {
            var operation = AssetManager.LoadAssetAsync(id.BundleName, id.Name, typeof(T));
            MainThread.Run(() => Dispatcher.StartCoroutine(FromBundle(operation, request)));
        }
        else
        {
            var resource = Resources.LoadAsync(id.Name, typeof(T));
            MainThread.Run(() => Dispatcher.StartCoroutine(FromResources(resource, request)));
        }
        return request;
    }

    private static IEnumerator FromBundle<T>(AssetBundleLoadAssetOperation operation, AsyncRequest<T?> request) where T : class
    {
        if (!operation.IsDone()) yield return operation;
        T? asset;
        try
        {
            asset = operation.GetAsset<T>();
        }
        catch (Exception ex)
        {
            request.Error(ex);
            yield break;
        }
        request.Success(asset);
    }

    private static IEnumerator FromResources<T>(ResourceRequest resource, AsyncRequest<T?> request) where T : class
    {
        if (!resource.IsDone) yield return resource;
        if (resource.Asset == null) request.Success(null);
        else if (resource.Asset is T t) request.Success(t);
        else request.Error(new InvalidCastException($"the resource is a {resource.Asset.GetType().Name}, not a {typeof(T).Name}"));
    }

    /// <summary>A step sequence that loads the scene when run.</summary>
    public static IEnumerator LoadLevelAsync(string name, bool isAdditive)
    {
        var id = AssetIdentifier.Parse(name);
        if (id.BundleName != null)
        {
            var operation = AssetManager.LoadLevelAsync(id.BundleName, id.Name, isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
            if (operation.IsDone()) yield break;
            yield return Dispatcher.StartCoroutine(operation);
            yield break;
        }
        var load = SceneManager.LoadSceneAsync(id.Name, isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        if (!load.IsDone) yield return load;
    }
}
