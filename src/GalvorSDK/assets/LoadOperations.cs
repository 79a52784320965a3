using Engine;
using Engine.Bundles;

namespace GVAsset;

/// <summary>An operation that ends with an asset (or nothing).</summary>
public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    /// <summary>
    /// Null can mean not finished, failed, or an asset that is not a T, so check IsDone before
    /// reading anything into it.
    /// </summary>
    public abstract T? GetAsset<T>() where T : class;
}

/// <summary>Waits until a bundle and its recorded dependencies are open.</summary>
public class AssetBundleLoadAssetBundleOperation : AssetBundleLoadAssetOperation
{
    protected string m_AssetBundleName;
    protected string? m_DownloadingError;
    /// <summary>
    /// Set once Update has seen the bundle open, and never cleared, so IsDone does not look the
    /// bundle up again.
    /// </summary>
    protected bool done;
    protected AssetBundleRequest? m_Request;

    public AssetBundleLoadAssetBundleOperation(string bundleName) => m_AssetBundleName = bundleName;

    public override bool Update()
    {
        if (done || m_DownloadingError != null) return false;
        var bundle = AssetManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle == null) return m_DownloadingError == null;
        done = true;
        return false;
    }

    /// <summary>
    /// A failure also counts as done, so that a waiting caller is released; the error text goes to
    /// the log, not to the caller.
    /// </summary>
    public override bool IsDone()
    {
        if (done) return true;
        if (m_DownloadingError == null) return false;
        Log.Error(m_DownloadingError);
        return true;
    }

    public override T? GetAsset<T>() where T : class => null;
}

/// <summary>Loads one named asset of a type from a bundle once the bundle is open.</summary>
public class AssetBundleLoadAssetOperationFull : AssetBundleLoadAssetOperation
{
    protected string m_AssetBundleName;
    protected string m_AssetName;
    protected string? m_DownloadingError;
    protected Type m_Type;
    protected AssetBundleRequest? m_Request;

    public AssetBundleLoadAssetOperationFull(string bundleName, string assetName, Type type)
    {
        m_AssetBundleName = bundleName;
        m_AssetName = assetName;
        m_Type = type ?? typeof(object);
    }

    public override bool Update() =>
        BundleWait.Step(m_AssetBundleName, ref m_DownloadingError, ref m_Request, b => b.LoadAssetAsync(m_AssetName, m_Type));

    public override bool IsDone() => BundleWait.IsDone(m_Request, m_DownloadingError);

    /// <summary>
    /// The IsDone pattern keeps callers from touching Asset while the load is running; an asset of
    /// another type gives null through the cast.
    /// </summary>
    public override T? GetAsset<T>() where T : class => m_Request is { IsDone: true } ? m_Request.Asset as T : null;
}

/// <summary>Loads a scene of a bundle once the bundle is open.</summary>
public class AssetBundleLoadLevelOperation : AssetBundleLoadOperation
{
    protected string m_AssetBundleName;
    protected string m_LevelName;
    protected bool m_IsAdditive;
    protected string? m_DownloadingError;
    protected SceneLoadOperation? m_Request;

    public AssetBundleLoadLevelOperation(string assetbundleName, string levelName, bool isAdditive)
    {
        m_AssetBundleName = assetbundleName;
        m_LevelName = levelName;
        m_IsAdditive = isAdditive;
    }

    /// <summary>The engine's scene load, once started.</summary>
    public SceneLoadOperation? request => m_Request;

    public override bool Update() =>
        BundleWait.Step(m_AssetBundleName, ref m_DownloadingError, ref m_Request,
            _ => SceneManager.LoadSceneAsync(m_LevelName, m_IsAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single));

    public override bool IsDone() => BundleWait.IsDone(m_Request, m_DownloadingError);
}

/// <summary>
/// The step the asset and scene operations share: wait in the queue until the bundle and its
/// recorded dependencies are open, then start the request once. A failure seen on the way ends the
/// wait for good (the operation leaves the queue and stays done with nothing), so a later success
/// of the same bundle never half-starts an operation whose caller was told it failed.
/// </summary>
internal static class BundleWait
{
    /// <summary>One queue step; true while the operation must be stepped again.</summary>
    public static bool Step<TRequest>(string bundleName, ref string? error, ref TRequest? request, Func<AssetBundle, TRequest> start)
        where TRequest : AsyncOperation
    {
        if (request != null || error != null) return false;
        var bundle = AssetManager.GetLoadedAssetBundle(bundleName, out error);
        if (bundle == null) return error == null;
        request = start(bundle.m_AssetBundle);
        return false;
    }

    /// <summary>The request's finished flag once started; before, true (with the error logged) when a failure ended the wait.</summary>
    public static bool IsDone(AsyncOperation? request, string? error)
    {
        if (request != null) return request.IsDone;
        if (error == null) return false;
        Log.Error(error);
        return true;
    }
}

/// <summary>A ready-made asset operation for callers that bypass bundles.</summary>
public class AssetBundleLoadAssetOperationSimulation : AssetBundleLoadAssetOperation
{
    protected object? m_SimulatedObject;

    public AssetBundleLoadAssetOperationSimulation(object? simulatedObject) => m_SimulatedObject = simulatedObject;

    public override T? GetAsset<T>() where T : class => m_SimulatedObject as T;

    public override bool Update() => false;

    public override bool IsDone() => true;
}

/// <summary>A ready-made bundle operation for callers that bypass bundles.</summary>
public class AssetBundleLoadAssetBundleSimulationOperation : AssetBundleLoadAssetOperation
{
    public AssetBundleLoadAssetBundleSimulationOperation(string bundleName)
    {
        _ = bundleName;
    }

    public override T? GetAsset<T>() where T : class => null;

    public override bool Update() => false;

    public override bool IsDone() => true;
}

public partial class AssetManager
{
    public static AssetBundleLoadAssetOperation LoadAssetBundleAsync(string assetBundleName)
    {
        Log(LogType.Info, "Loading " + assetBundleName + " bundle");
        // Load and operation must share this remapped name, since Update looks the bundle up by
        // it.
        var name = RemapVariantName(assetBundleName.ToLower(System.Globalization.CultureInfo.CurrentCulture));
        // Requested before the operation is queued, so an exception here leaves no operation
        // behind.
        LoadAssetBundle(name);
        var op = new AssetBundleLoadAssetBundleOperation(name);
        m_InProgressOperations.Add(op);
        return op;
    }

    public static AssetBundleLoadAssetOperation LoadAssetAsync(string assetBundleName, string assetName, Type type)
    {
        Log(LogType.Info, "Loading " + assetName + " from " + assetBundleName + " bundle");
        // The caller's casing is passed on as it is, whereas LoadAssetBundleAsync lower-cases
        // first.
        assetBundleName = RemapVariantName(assetBundleName);
        LoadAssetBundle(assetBundleName);
        var op = new AssetBundleLoadAssetOperationFull(assetBundleName, assetName, type);
        m_InProgressOperations.Add(op);
        return op;
    }

    public static AssetBundleLoadOperation LoadLevelAsync(string assetBundleName, string levelName, LoadSceneMode loadSceneMode)
    {
        Log(LogType.Info, "Loading " + levelName + " from " + assetBundleName + " bundle");
        assetBundleName = RemapVariantName(assetBundleName);
        LoadAssetBundle(assetBundleName);
        var op = new AssetBundleLoadLevelOperation(assetBundleName, levelName, loadSceneMode == LoadSceneMode.Additive);
        m_InProgressOperations.Add(op);
        return op;
    }

    /// <summary>
    /// Loads an asset by its path ("UI/Icons:star" for the sprite "star" of "ui/icons"), finding its
    /// bundle through the manifest's asset and scene lists. A bundle that is not open yet is opened
    /// here, synchronously, with its dependencies. Nothing when no entry matches or the bundle
    /// cannot be opened.
    /// </summary>
    public static T? LoadAsset<T>(string assetName) where T : class
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        var name = assetName.ToLower(System.Globalization.CultureInfo.CurrentCulture);
        var sub = "";
        var colon = name.LastIndexOf(':');
        if (colon > 0)
        {
            sub = name[(colon + 1)..];
            name = name[..colon];
        }
        var manifest = assetPlatformManifest;
        if (manifest?.list == null) return null;
        name += ".";
        if (!name.StartsWith("assets/", StringComparison.Ordinal)) name = "resources/" + name;

        string? bundleName = null;
        string? path = null;
        foreach (var entry in manifest.list)
        {
            if (entry == null) continue;
            path = FindPath(entry.scenes, name) ?? FindPath(entry.assets, name);
            if (path == null) continue;
            bundleName = entry.fileName;
            break;
        }
        if (bundleName == null || path == null) return null;

        Log(LogType.Info, "Loading " + path + " from " + bundleName + " bundle");
        bundleName = RemapVariantName(bundleName);
        try
        {
            LoadAssetBundle(bundleName, synchronous: true);
        }
        catch (AssetBundleOpenException ex)
        {
            Log(LogType.Error, ex.Message);
            return null;
        }
        // A load that gives nothing holds nothing: what it took (the bundle, its dependencies) goes back.
        var asset = LoadFromOpen<T>(bundleName, path, sub);
        if (asset == null) UnloadAssetBundle(bundleName);
        return asset;
    }

    private static T? LoadFromOpen<T>(string bundleName, string path, string sub) where T : class
    {
        if (!m_LoadedAssetBundles.TryGetValue(bundleName, out var loaded))
        {
            Log(LogType.Error, m_DownloadingErrors.GetValueOrDefault(bundleName) ?? bundleName + " is not open");
            return null;
        }
        var bundle = loaded.m_AssetBundle;
        if (typeof(T) == typeof(Sprite) && sub.Length > 0)
        {
            foreach (var s in bundle.LoadAssetWithSubAssets(path, typeof(Sprite)))
                if (s is Sprite sprite && string.Equals(sprite.Name, sub, StringComparison.Ordinal))
                    return sprite as T;
        }
        return bundle.LoadAsset(path, typeof(T)) as T ?? Resources.Load(path, typeof(T)) as T;
    }

    /// <summary>
    /// Matches when either text contains the other, and returns the manifest's full path, extension
    /// included, which the bundle load needs.
    /// </summary>
    private static string? FindPath(List<string>? paths, string name)
    {
        if (paths == null) return null;
        foreach (var p in paths)
            if (p != null && (name.Contains(p, StringComparison.Ordinal) || p.Contains(name, StringComparison.Ordinal)))
                return p;
        return null;
    }
}
