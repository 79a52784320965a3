/*
 * Patching runs in three steps: fetch the manifest, download each listed bundle, and follow the
 * overall progress. The version operation stores the parsed manifest on AssetManager, and its
 * GetNeedPatchList gives the entries that a patch operation turns into one download each. A
 * download advances only when its own Update is called: it waits for a slot, transfers, verifies,
 * opens the new file as a test and then finishes through the base class. The patch operation
 * merely reads the downloads' state and does not step them.
 */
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

    /// <summary>
    /// The request is sent during construction and takes no download slot, unlike the bundle
    /// downloads below.
    /// </summary>
    public AssetBundleDownloadVersionOperation()
        : base(AssetManager.patchVersionFileName)
    {
        var url = AssetManager.BaseDownloadingURL + AssetManager.patchVersionFileName;
        GVDebug.Log(string.Format(CultureInfo.InvariantCulture, "최신 패치매니페스트 다운로드를 시작합니다. url:[{0}]", url));
        request = WebRequest.Get(url);
        request.Send();
    }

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
        if (!string.IsNullOrEmpty(error))
        {
            GVDebug.LogError(error);
            return;
        }
        AssetPlatformManifest? manifest;
        // Malformed JSON gets an error naming the manifest; other exceptions pass to the base
        // Update, which also ends the operation with an error.
        try
        {
            manifest = ManifestJson.Read<AssetPlatformManifest>(request.Text);
        }
        catch (Newtonsoft.Json.JsonException ex)
        {
            error = AssetManager.patchVersionFileName + " is not a valid manifest: " + ex.Message;
            GVDebug.LogError(error);
            return;
        }
        if (manifest == null)
        {
            error = AssetManager.patchVersionFileName + " is empty";
            GVDebug.LogError(error);
            return;
        }
        // Reached only after a successful parse, so a failed download leaves the manager's
        // previous manifest in place.
        AssetManager.AssetPlatformManifestObject = manifest;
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
        : base(assetFileManifest.fileName ?? "")
    {
        _entry = assetFileManifest;
        // No separator is inserted, so the base URL has to end with its own.
        _url = AssetManager.BaseDownloadingURL + EscapeSegments(assetBundleName);
        GVDebug.Log(string.Format(CultureInfo.InvariantCulture, "[PatchSystem] 파일 다운로드를 시작합니다. url:[{0}]", _url));
        // A refusal only sets the error here; IsDone stays false until the first Update, which
        // ends the operation without taking a slot or touching the disk.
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
        // With no slot free nothing has changed yet, and the next Update tries again.
        if (!AssetManager.TryTakeDownloadSlot()) return;
        _slotHeld = true;
        _started = true;
        var folder = _folder!;
        Directory.CreateDirectory(folder);
        PatchFolder.RemoveLeftovers(folder);
        // The lock must exist before the new manifest is written. Otherwise an interruption could
        // leave old data beside the new manifest, and IsUpToDate would accept the pair.
        File.WriteAllBytes(PatchFolder.Lock(folder), []);
        PatchFolder.WriteAtomic(PatchFolder.Manifest(folder), ManifestJson.WriteEntry(_entry));
        request = WebRequest.GetFile(_url, PatchFolder.Data(folder));
        var expectedSize = _entry.size;
        var expectedMd5 = _entry.md5;
        var name = assetBundleName;
        // Set before Send, so the check is in place when the transfer ends; it works on local
        // copies because it runs on another thread.
        request.VerifyDownload = temp => Verify(temp, name, expectedSize, expectedMd5);
        request.Send();
    }

    // Runs on the thread pool, before the downloaded file may replace "data".
    private static string? Verify(string temp, string name, long size, string? md5)
    {
        // Null means accepted. A size of 0 or less, or an empty md5, skips that check: with size
        // 1000 a 998-byte file is refused, with size 0 it goes on to the md5 test.
        var length = new FileInfo(temp).Length;
        if (size > 0 && length != size)
            return string.Format(CultureInfo.InvariantCulture, "{0} has {1} bytes, the manifest says {2}", name, length, size);
        if (!string.IsNullOrEmpty(md5))
        {
            var actual = Utility.Md5Sum(temp);
            if (!string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase))
                return string.Format(CultureInfo.InvariantCulture, "{0} has the md5 {1}, the manifest says {2}", name, actual, md5);
        }
        if (!BundleFormat.TryCheckFile(temp, out _, out _))
            return string.Format(CultureInfo.InvariantCulture, "{0} is not a valid asset bundle.", name);
        return null;
    }

    private void AfterTransfer()
    {
        // The slot covers only the transfer, so another download can start while this bundle
        // opens. Later Updates come here again, and the null test keeps the opening from starting
        // twice.
        ReleaseSlot();
        if (request!.Result == WebRequestResult.Success && _open == null)
            _open = AssetBundle.LoadFromFileAsync(PatchFolder.Data(_folder!));
    }

    private void ReleaseSlot()
    {
        if (!_slotHeld) return;
        _slotHeld = false;
        AssetManager.ReleaseDownloadSlot();
    }

    protected override void FinishDownload()
    {
        if (!string.IsNullOrEmpty(error) || request == null) return;
        if (request.Result != WebRequestResult.Success)
        {
            error = string.IsNullOrEmpty(request.Error) ? request.Result.ToString() : request.Error;
            return;
        }
        var bundle = _open?.AssetBundle;
        if (bundle == null)
        {
            // Returning here leaves "_lock" in the folder, so the bundle still counts as not up to
            // date.
            error = string.Format(CultureInfo.InvariantCulture, "{0} is not a valid asset bundle.", assetBundleName);
            return;
        }
        assetBundle = new LoadedAssetBundle(bundle);
        // Last step, since removing the lock is what lets IsUpToDate accept the folder. If the
        // delete throws, the base Update records the error and clears assetBundle.
        File.Delete(PatchFolder.Lock(_folder!));
    }

    /// <summary>
    /// Escapes each segment separately so the slashes survive: "ui/main menu" becomes
    /// "ui/main%20menu".
    /// </summary>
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
        if (AssetManager.PatchRootPath != null) Directory.CreateDirectory(AssetManager.PatchRootPath);
        foreach (var e in needPatchFileList) downloadFiles.Add(AssetManager.DownloadAssetBundleAsync(e));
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
