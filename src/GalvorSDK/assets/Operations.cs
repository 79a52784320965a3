using System.Collections;
using Engine;
using Engine.Bundles;
using GVCommon;

namespace GVAsset;

/// <summary>An open bundle of the manager, with its reference count.</summary>
public class LoadedAssetBundle
{
    public AssetBundle m_AssetBundle;
    public int m_ReferencedCount;

    public event Action? unload;

    public LoadedAssetBundle(AssetBundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 1;
    }

    /// <summary>Closes the engine bundle (objects already loaded from it stay alive) and tells the subscribers.</summary>
    public void OnUnload()
    {
        m_AssetBundle.Unload(false);
        unload?.Invoke();
    }
}

/// <summary>A polled asset operation; also a step sequence that runs until it is done.</summary>
public abstract class AssetBundleLoadOperation : IEnumerator
{
    public bool MoveNext() => !IsDone();

    public object? Current => null;

    public void Reset() { }

    /// <summary>True while the operation must be stepped again.</summary>
    public abstract bool Update();

    public abstract bool IsDone();
}

/// <summary>An operation that ends with a bundle (or an error) for <see cref="assetBundleName"/>.</summary>
public abstract class AssetBundleDownloadOperation : AssetBundleLoadOperation
{
    protected bool done;

    protected AssetBundleDownloadOperation(string assetBundleName) => this.assetBundleName = assetBundleName;

    public string assetBundleName { get; protected set; }

    public LoadedAssetBundle? assetBundle { get; protected set; }

    /// <summary>Null or empty on success.</summary>
    public string? error { get; protected set; }

    protected abstract bool downloadIsDone { get; }

    protected abstract void FinishDownload();

    public abstract int bytesDownloaded { get; }

    public abstract string GetSourceURL();

    /// <summary>Bytes received so far, without the 32-bit limit of <see cref="bytesDownloaded"/>.</summary>
    internal virtual long BytesReceived => bytesDownloaded;

    public override bool Update()
    {
        if (done) return false;
        if (!downloadIsDone) return true;
        try
        {
            FinishDownload();
        }
        catch (Exception ex)
        {
            // A failure while finishing ends this operation with an error; the queue goes on.
            Fail(ex.Message);
            AssetManager.Log(AssetManager.LogType.Error, $"finishing {assetBundleName} failed: {ex.Message}");
        }
        done = true;
        return false;
    }

    public override bool IsDone() => done;

    /// <summary>Ends the operation with an error (kept when one is set already).</summary>
    internal void Fail(string message)
    {
        if (string.IsNullOrEmpty(error)) error = string.IsNullOrEmpty(message) ? "unknown error" : message;
        assetBundle = null;
        done = true;
    }
}

/// <summary>Opens a bundle from its patch folder.</summary>
public class AssetBundleLoadFromRequestOperation : AssetBundleDownloadOperation
{
    public AssetBundleCreateRequest m_Request;
    public string? m_DownloadingError;

    public AssetBundleLoadFromRequestOperation(string assetBundleName)
        : base(assetBundleName)
    {
        var path = AssetManager.PatchDataPathFor(assetBundleName);
        m_Request = AssetBundle.LoadFromFileAsync(path, assetBundleName);
    }

    /// <summary>True once a synchronous open of the same bundle took this one's place: its outcome counts for nothing.</summary>
    internal bool abandoned { get; private set; }

    internal void Abandon()
    {
        abandoned = true;
        m_Request.Abandon();
    }

    protected override bool downloadIsDone => m_Request.IsDone;

    public override int bytesDownloaded => 0;

    public override string GetSourceURL() => "";

    protected override void FinishDownload()
    {
        if (abandoned) return;
        GVDebug.Log("에셋번들이 로드되었습니다. name:[" + assetBundleName + "]");
        var bundle = m_Request.AssetBundle;
        if (bundle == null)
        {
            error = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} is not a valid asset bundle.", assetBundleName);
            PatchFolder.MarkDamaged(assetBundleName);
        }
        else assetBundle = new LoadedAssetBundle(bundle);
    }
}

/// <summary>A bundle that cannot be opened: no data file, a locked folder, or a refused base address.</summary>
public class AssetBundleOpenException(string message) : Exception(message);
