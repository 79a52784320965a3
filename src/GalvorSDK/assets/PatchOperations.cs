using System.Globalization;
using Engine;
using Engine.Bundles;
using Engine.Web;
using GVCommon;

namespace GVAsset;

/// <summary>Downloads "assetVersion.json" and makes it the manager's current manifest.</summary>
public class AssetBundleDownloadVersionOperation : AssetBundleDownloadOperation
{
    public WebRequest? request;

    public AssetBundleDownloadVersionOperation()
        : base(AssetManager.patchVersionFileName)
    {
        var url = AssetManager.BaseDownloadingURL + AssetManager.patchVersionFileName;
        GVDebug.Log(string.Format(CultureInfo.InvariantCulture, "최신 패치매니페스트 다운로드를 시작합니다. url:[{0}]", url));
        request = WebRequest.Get(url);
        request.MaxBodyBytes = AssetManager.MaxManifestBytes;
        request.Send();
    }

    /// <summary>True when the download failed and the copy stored by an earlier start became the current manifest.</summary>
    public bool fromStoredCopy { get; private set; }

    /// <summary>
    /// A null request counts as done, so the operation ends instead of being polled forever.
    /// </summary>
    protected override bool downloadIsDone => request == null || request.IsDone;

    public override int bytesDownloaded => request == null ? 0 : (int)Math.Min(int.MaxValue, request.DownloadedBytes);

    public override string GetSourceURL() => request?.Url ?? "";

    protected override void FinishDownload()
    {
        if (request == null) return;
        error = request.Result == WebRequestResult.Success ? "" : request.Error ?? request.Result.ToString();
        if (request.Error == WebRequest.ErrorTooLarge)
            error = string.Format(CultureInfo.InvariantCulture, "{0} is larger than {1} bytes (the setting \"{2}\")",
                AssetManager.patchVersionFileName, AssetManager.MaxManifestBytes, AssetManager.MaxManifestBytesSetting);
        AssetPlatformManifest? manifest = null;
        if (string.IsNullOrEmpty(error))
        {
            try
            {
                manifest = ManifestJson.Read<AssetPlatformManifest>(request.Text);
                if (manifest == null) error = AssetManager.patchVersionFileName + " is empty";
            }
            catch (Newtonsoft.Json.JsonException ex)
            {
                error = AssetManager.patchVersionFileName + " is not a valid manifest: " + ex.Message;
            }
        }
        if (manifest == null)
        {
            GVDebug.LogError(error);
            UseStoredCopy();
            return;
        }
        AssetManager.AssetPlatformManifestObject = manifest;
        PatchFolder.StoreManifest(request.Data);
    }

    // Without a manifest nothing opens, so a start that cannot reach the server works on the copy
    // the last good download left; the error stays, so the caller knows it is not the server's.
    private void UseStoredCopy()
    {
        if (AssetManager.AssetPlatformManifestObject != null) return;
        var stored = PatchFolder.ReadStoredManifest();
        if (stored == null) return;
        AssetManager.AssetPlatformManifestObject = stored;
        fromStoredCopy = true;
        AssetManager.Log(AssetManager.LogType.Warning, "the asset server's manifest did not arrive (" + error + "); the copy stored by an earlier start is used");
    }

    /// <summary>
    /// Also empty when no manifest has been loaded, so check the error before reading an empty list
    /// as "nothing to patch".
    /// </summary>
    public AssetFileManifest[] GetNeedPatchList() =>
        AssetManager.AssetPlatformManifestObject?.GetNeedPatchList() ?? [];
}

/// <summary>
/// Downloads one bundle into its patch folder. It starts when a download slot is free: then the
/// folder gets "_lock" and the entry's "_manifest", and the bytes stream into a temporary file
/// that replaces "data" only after its size, digest and bundle form have been checked; "_lock"
/// goes once the new "data" is in place and opens.
/// </summary>
public class AssetBundleDownloadFromWebOperation : AssetBundleDownloadOperation
{
    public WebRequest? request;

    private readonly AssetFileManifest _entry;
    private readonly string _url;
    private readonly string? _folder;
    private AssetBundleCreateRequest? _open;
    private bool _started;
    /// <summary>
    /// True from taking a slot until giving it back, so that each slot taken is released once.
    /// </summary>
    private bool _slotHeld;

    public AssetBundleDownloadFromWebOperation(AssetFileManifest assetFileManifest)
        : this(assetFileManifest, null)
    {
    }

    /// <summary>With <paramref name="refusal"/> the download is over before it starts: it fails with that text and sends nothing.</summary>
    internal AssetBundleDownloadFromWebOperation(AssetFileManifest assetFileManifest, string? refusal)
        : base(assetFileManifest.fileName ?? "")
    {
        _entry = assetFileManifest;
        _url = AssetManager.BaseDownloadingURL + EscapeSegments(assetBundleName);
        if (refusal != null)
        {
            error = refusal;
            done = true;
            AssetManager.Log(AssetManager.LogType.Error, refusal);
            return;
        }
        GVDebug.Log(string.Format(CultureInfo.InvariantCulture, "[PatchSystem] 파일 다운로드를 시작합니다. url:[{0}]", _url));
        if (!PatchFolder.IsSafeName(assetBundleName, out var why) || (_folder = PatchFolder.FolderOf(assetBundleName)) == null)
        {
            error = why.Length > 0 ? why : "the patch folder is not set";
            AssetManager.Log(AssetManager.LogType.Error, error);
        }
    }

    /// <summary>The entry this download is for.</summary>
    public AssetFileManifest entry => _entry;

    /// <summary>True once the download has a slot and has begun.</summary>
    public bool started => _started;

    protected override bool downloadIsDone
    {
        get
        {
            // An error ends the wait at once, and so does a failed transfer; a successful transfer
            // must also wait for the test opening of the new file.
            if (!string.IsNullOrEmpty(error)) return true;
            if (!_started || request == null || !request.IsDone) return false;
            return request.Result != WebRequestResult.Success || (_open != null && _open.IsDone);
        }
    }

    public override int bytesDownloaded => (int)Math.Min(int.MaxValue, BytesReceived);

    internal override long BytesReceived => request?.DownloadedBytes ?? 0;

    public override string GetSourceURL() => _url;

    public override bool Update()
    {
        if (!done && string.IsNullOrEmpty(error))
        {
            try
            {
                if (!_started) TryStart();
                else if (request is { IsDone: true }) AfterTransfer();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Fail(ex.Message);
            }
        }
        // Comes after the catch, so a slot taken just before a file error, such as a folder that
        // cannot be created, is returned in the same step.
        if (done || !string.IsNullOrEmpty(error)) ReleaseSlot();
        return base.Update();
    }

    private void TryStart()
    {
        // One download per folder at a time: a second one for the same name waits for the first.
        if (!AssetManager.TryTakeDownloadSlot(assetBundleName)) return;
        _slotHeld = true;
        _started = true;
        var folder = _folder!;
        PatchFolder.Heal(assetBundleName, folder);
        Directory.CreateDirectory(folder);
        PatchFolder.RemoveLeftovers(folder);
        File.WriteAllBytes(PatchFolder.Lock(folder), []);
        PatchFolder.WriteAtomic(PatchFolder.Manifest(folder), ManifestJson.WriteEntry(_entry));
        request = WebRequest.GetFile(_url, PatchFolder.Data(folder));
        var expectedSize = _entry.size;
        var expectedMd5 = _entry.md5;
        var name = assetBundleName;
        // A body longer than the entry says stops as soon as it passes that size.
        if (expectedSize > 0) request.MaxBodyBytes = expectedSize;
        request.VerifyDownload = temp => Verify(temp, name, expectedSize, expectedMd5);
        request.Send();
    }

    // Runs on the thread pool, before the downloaded file may replace "data".
    private static string? Verify(string temp, string name, long size, string? md5)
    {
        var length = new FileInfo(temp).Length;
        if (size > 0 && length != size)
            return string.Format(CultureInfo.InvariantCulture, "{0} has {1} bytes, the manifest says {2}", name, length, size);
        if (!string.IsNullOrEmpty(md5))
        {
            var actual = Utility.Md5Sum(temp);
            if (!string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase))
                return string.Format(CultureInfo.InvariantCulture, "{0} has the md5 {1}, the manifest says {2}", name, actual, md5);
        }
        if (!BundleFormat.TryCheckFile(temp, out var index, out _) || index == null)
            return string.Format(CultureInfo.InvariantCulture, "{0} is not a valid asset bundle.", name);
        // Opened, a bundle that names itself otherwise would take the place of the bundle of that name.
        if (!string.Equals(index.Name, name, StringComparison.Ordinal))
            return string.Format(CultureInfo.InvariantCulture, "{0} names itself {1} inside", name, index.Name);
        return null;
    }

    private void AfterTransfer()
    {
        ReleaseSlot();
        if (request!.Result == WebRequestResult.Success && _open == null)
            _open = AssetBundle.LoadFromFileAsync(PatchFolder.Data(_folder!), assetBundleName);
    }

    private void ReleaseSlot()
    {
        if (!_slotHeld) return;
        _slotHeld = false;
        AssetManager.ReleaseDownloadSlot(assetBundleName);
    }

    protected override void FinishDownload()
    {
        if (!string.IsNullOrEmpty(error) || request == null) return;
        if (request.Result != WebRequestResult.Success)
        {
            error = request.Error == WebRequest.ErrorTooLarge
                ? string.Format(CultureInfo.InvariantCulture, "{0} is larger than the manifest's {1} bytes", assetBundleName, _entry.size)
                : string.IsNullOrEmpty(request.Error) ? request.Result.ToString() : request.Error;
            return;
        }
        var bundle = _open?.AssetBundle;
        if (bundle == null)
        {
            error = string.Format(CultureInfo.InvariantCulture, "{0} is not a valid asset bundle.", assetBundleName);
            return;
        }
        assetBundle = new LoadedAssetBundle(bundle);
        File.Delete(PatchFolder.Lock(_folder!));
    }

    // Each "/"-separated segment is escaped on its own: the name's folders stay folders on the
    // server, and nothing in a segment ("?", "#", "%", a space) changes what the address means.
    private static string EscapeSegments(string name) =>
        string.Join('/', name.Split('/').Select(Uri.EscapeDataString));
}

/// <summary>Follows the downloads of one patch: finished files and received bytes, recomputed every frame.</summary>
public class AssetBundlePatchOperation : AssetBundleLoadOperation
{
    public List<AssetFileManifest> needPatchFileList;
    public List<AssetBundleDownloadFromWebOperation> downloadFiles = new();

    public AssetBundlePatchOperation(List<AssetFileManifest> needPatchFileList)
    {
        this.needPatchFileList = needPatchFileList;
        if (AssetManager.PatchRootPath != null)
        {
            PatchFolder.HealRoot();
            Directory.CreateDirectory(AssetManager.PatchRootPath);
        }
        // Two entries of one name would download into one folder: the second is refused.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in needPatchFileList)
        {
            var name = e?.fileName ?? "";
            downloadFiles.Add(e != null && !names.Add(name)
                ? new AssetBundleDownloadFromWebOperation(e, string.Format(CultureInfo.InvariantCulture, "the manifest lists {0} more than once; this entry is refused", name))
                : AssetManager.DownloadAssetBundleAsync(e!));
        }
    }

    /// <summary>Downloads that have ended, successful or not.</summary>
    public int curIndex { get; private set; }

    public long totalBytesReceived { get; private set; }

    /// <summary>The sum of the entries' sizes.</summary>
    public long totalBytes => Utility.GetPatchFileSizeTotal(needPatchFileList);

    /// <summary>Downloads that ended with an error.</summary>
    public IEnumerable<AssetBundleDownloadFromWebOperation> failedFiles =>
        downloadFiles.Where(d => d.IsDone() && !string.IsNullOrEmpty(d.error));

    /// <summary>
    /// Both totals are recounted from zero, so repeated calls never count a download twice. With
    /// three downloads and two ended, curIndex is 2 and the result is true.
    /// </summary>
    public override bool Update()
    {
        var finished = 0;
        long received = 0;
        foreach (var d in downloadFiles)
        {
            received += d.BytesReceived;
            if (d.IsDone()) finished++;
        }
        curIndex = finished;
        totalBytesReceived = received;
        return !IsDone();
    }

    /// <summary>
    /// Compares the count from the last Update, so a download that ends later is noticed on the
    /// next one. Failed downloads count too, hence a finished patch may still have failedFiles; an
    /// empty list is done at once.
    /// </summary>
    public override bool IsDone() => curIndex == downloadFiles.Count;
}
