/*
 * Keeps asset bundles open by name while something references them, and drives the operations that
 * open, download and patch them. Initialize sets the addresses and queues the version download;
 * Update then steps the shared queue, and each finished bundle operation ends in the table of open
 * bundles or the table of error texts. LoadAssetBundle needs the platform manifest set first, and
 * takes one reference on the bundle and one on each dependency. GetLoadedAssetBundle is polled for
 * the outcome, and UnloadAssetBundle undoes one load. The state is static and unlocked, so these
 * calls belong on one thread.
 */
using System.Globalization;
using Engine;
using Engine.Bundles;
using GVCommon;

namespace GVAsset;

/// <summary>
/// Returns a base address for the bundle, or null to leave the choice to the next handler.
/// </summary>
public delegate string? OverrideBaseDownloadingURLDelegate(string bundleName);

/// <summary>
/// The bundle manager: open bundles with reference counts, failed opens and downloads with their
/// texts, bundles being opened, dependencies recorded per bundle, and one queue of polled
/// operations stepped once per frame by the persistent scene object "AssetManager".
/// </summary>
public partial class AssetManager : Behaviour
{
    public enum LogMode
    {
        All = 0,
        JustErrors = 1,
    }

    public enum LogType
    {
        Info = 0,
        Warning = 1,
        Error = 2,
    }

    private static LogMode m_LogMode = LogMode.All;
    private static string m_BaseDownloadingURL = "";
    private static List<string> m_ActiveVariants = new();
    private static AssetPlatformManifest? assetPlatformManifest;
    public static string patchVersionFileName = "assetVersion.json";
    /// <summary>
    /// Null until Initialize sets it, and null again after a reset.
    /// </summary>
    public static string? PatchRootPath;
    public static string LockFileName = "_lock";
    public static string PatchFileManifestFileName = "_manifest";
    public static string PatchFileDataFileName = "data";
    public static int currentManifestVersion;
    /// <summary>
    /// Names compare ordinally, so two names that differ only in case are two bundles. An entry
    /// leaves when its count reaches zero.
    /// </summary>
    private static readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    /// <summary>
    /// A text stays until the same bundle opens or the state is reset. It does not block a retry,
    /// because loading does not consult this table.
    /// </summary>
    private static readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    /// <summary>
    /// A second load of a name listed here adds a pending reference instead of starting another
    /// open.
    /// </summary>
    private static readonly List<string> m_DownloadingBundles = new();
    private static readonly List<AssetBundleLoadOperation> m_InProgressOperations = new();
    /// <summary>
    /// The names as they were referenced, kept so that a release lets go of the same ones even if
    /// the manifest has been replaced meanwhile.
    /// </summary>
    private static readonly Dictionary<string, List<string>> m_Dependencies = new(StringComparer.Ordinal);

    // References asked for while a bundle's open was under way; they join the count when it opens.
    private static readonly Dictionary<string, int> m_PendingReferences = new(StringComparer.Ordinal);

    // How many loads hold each dependency record: each one references the dependencies once.
    private static readonly Dictionary<string, int> m_DependencyHolds = new(StringComparer.Ordinal);

    private static int _maxConcurrentDownloads = 6;
    private static int _activeDownloads;

    public static event OverrideBaseDownloadingURLDelegate? overrideBaseDownloadingURL;

    static AssetManager()
    {
        EngineRuntime.ResetRequested += ResetState;
    }

    public static LogMode logMode
    {
        get => m_LogMode;
        set => m_LogMode = value;
    }

    public static string BaseDownloadingURL
    {
        get => m_BaseDownloadingURL;
        set => m_BaseDownloadingURL = value ?? "";
    }

    public static List<string> ActiveVariants
    {
        get => m_ActiveVariants;
        set => m_ActiveVariants = value ?? new List<string>();
    }

    public static AssetPlatformManifest? AssetPlatformManifestObject
    {
        get => assetPlatformManifest;
        set => assetPlatformManifest = value;
    }

    /// <summary>
    /// Most bundle downloads that run at once (default 6, or the application setting
    /// "assetMaxConcurrentDownloads"); the others wait in the queue and start as slots free.
    /// </summary>
    public static int MaxConcurrentDownloads
    {
        get => _maxConcurrentDownloads;
        // Zero or less becomes 1, so waiting downloads can still get a slot. Lowering the limit
        // stops nothing that runs; new slots are refused until enough have been released.
        set => _maxConcurrentDownloads = Math.Max(1, value);
    }

    public const string MaxConcurrentDownloadsSetting = "assetMaxConcurrentDownloads";

    /// <summary>Bundle downloads running now.</summary>
    public static int ActiveDownloads => _activeDownloads;

    /// <summary>
    /// Each true must be matched by one ReleaseDownloadSlot. With the limit at 6 and six slots
    /// taken, the seventh caller gets false and has to ask again later, as nothing is remembered
    /// here.
    /// </summary>
    internal static bool TryTakeDownloadSlot()
    {
        if (_activeDownloads >= _maxConcurrentDownloads) return false;
        _activeDownloads++;
        return true;
    }

    /// <summary>
    /// The floor at zero matters after a reset has cleared the count: a late release would
    /// otherwise make it -1 and let one download too many run.
    /// </summary>
    internal static void ReleaseDownloadSlot() => _activeDownloads = Math.Max(0, _activeDownloads - 1);

    /// <summary>Operations in the queue now (for progress displays and tests).</summary>
    public static int InProgressOperationCount => m_InProgressOperations.Count;

    // ---- initialisation ------------------------------------------------------------------

    public static AssetBundleDownloadVersionOperation Initialize(string url, string assetPlatformName)
    {
        ArgumentNullException.ThrowIfNull(url);
        PatchRootPath = Path.Combine(Application.PersistentDataPath, "_patch");
        var go = new GameObject("AssetManager");
        // This component's Update is what moves the queue, so its object has to survive scene
        // changes.
        go.AddComponent<AssetManager>();
        GameObject.DontDestroyOnLoad(go);
        // A setting that is missing, not a whole number, or not positive leaves the current limit
        // in place.
        if (Application.GetSetting(MaxConcurrentDownloadsSetting) is { } limit
            && int.TryParse(limit, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
            MaxConcurrentDownloads = n;
        if (!url.EndsWith('/')) url += "/";
        // Both parts end in a slash: "base" with platform "p" gives "base/p/", to which a bundle
        // name can be appended directly.
        BaseDownloadingURL = url + assetPlatformName + "/";
        var op = new AssetBundleDownloadVersionOperation();
        m_InProgressOperations.Add(op);
        return op;
    }

    protected override void Update() => StepQueue();

    /// <summary>One walk over the queue: operations that are finished leave it and are recorded.</summary>
    internal static void StepQueue()
    {
        var index = 0;
        // The count is read again on each pass, so an operation appended during the walk is
        // stepped in the same walk. Update may append to the queue but must not remove from it,
        // because the removal below relies on the index.
        while (index < m_InProgressOperations.Count)
        {
            var operation = m_InProgressOperations[index];
            bool again;
            try
            {
                again = operation.Update();
            }
            catch (Exception ex)
            {
                // An exception ends only this operation. Fail hands the text to a download, so
                // that it is recorded below like any other failed one.
                Log(LogType.Error, $"{operation.GetType().Name} failed: {ex.Message}");
                (operation as AssetBundleDownloadOperation)?.Fail(ex.Message);
                again = false;
            }
            if (again)
            {
                index++;
                continue;
            }
            // The index stays put after a removal: in A, B, C, when B finishes at 1, C moves to 1
            // and is stepped next.
            m_InProgressOperations.RemoveAt(index);
            try
            {
                ProcessFinishedOperation(operation);
            }
            catch (Exception ex)
            {
                Log(LogType.Error, $"recording {operation.GetType().Name} failed: {ex.Message}");
            }
        }
    }

    private static void ProcessFinishedOperation(AssetBundleLoadOperation operation)
    {
        // Only single bundle downloads leave a record; the version download and other kinds of
        // operation just leave the queue.
        if (operation is not AssetBundleDownloadOperation download || operation is AssetBundleDownloadVersionOperation) return;
        var name = download.assetBundleName;
        // Success needs both an empty error and a bundle; a download that has neither error nor
        // bundle is not recorded as opened.
        if (string.IsNullOrEmpty(download.error) && download.assetBundle != null)
        {
            RecordOpened(name, download.assetBundle);
        }
        else if (m_LoadedAssetBundles.ContainsKey(name) && operation is AssetBundleLoadFromRequestOperation)
        {
            // Opened synchronously meanwhile: this late copy is not needed.
            m_PendingReferences.Remove(name);
        }
        else
        {
            // No bundle will come to receive the waiting references, so they are dropped together
            // with recording the error.
            m_DownloadingErrors[name] = FailedText(name, download.GetSourceURL(), download.error);
            m_PendingReferences.Remove(name);
        }
        // Done for success and failure alike; a name left here would make later loads wait for an
        // open that is no longer running.
        m_DownloadingBundles.Remove(name);
    }

    internal static string FailedText(string name, string url, string? error) =>
        string.Format(CultureInfo.InvariantCulture, "Failed downloading bundle {0} from {1}: {2}", name, url, error);

    /// <summary>A bundle that opened (or was patched) joins the table; one already there keeps its count and takes the new copy.</summary>
    private static void RecordOpened(string name, LoadedAssetBundle fresh)
    {
        // An older error must go, since GetLoadedAssetBundle looks at errors first and would keep
        // hiding the opened bundle.
        m_DownloadingErrors.Remove(name);
        // Takes the waiting references and clears them in one step. If two more loads arrived
        // during the open, 2 is added to the count of whichever record stays in the table.
        var pending = m_PendingReferences.Remove(name, out var p) ? p : 0;
        if (m_LoadedAssetBundles.TryGetValue(name, out var existing))
        {
            // When both records hold the same bundle object, unloading the old one would close the
            // copy being kept.
            if (!ReferenceEquals(existing.m_AssetBundle, fresh.m_AssetBundle))
            {
                if (!existing.m_AssetBundle.IsUnloaded) existing.m_AssetBundle.Unload(false);
                existing.m_AssetBundle = fresh.m_AssetBundle;
            }
            // Only waiting references are added, not the new record's own count: a bundle at 3
            // that is patched with none waiting stays at 3.
            existing.m_ReferencedCount += pending;
            return;
        }
        fresh.m_ReferencedCount += pending;
        m_LoadedAssetBundles[name] = fresh;
    }

    // ---- opening -------------------------------------------------------------------------

    public static void LoadAssetBundle(string assetBundleName) => LoadAssetBundle(assetBundleName, synchronous: false);

    /// <summary>
    /// Loading A with dependencies B and C twice gives, once all are open, two loads' worth of
    /// references on each and a hold of 2, so two unloads balance it.
    /// </summary>
    internal static void LoadAssetBundle(string assetBundleName, bool synchronous)
    {
        Log(LogType.Info, "Loading Asset Bundle : " + assetBundleName);
        // This case is only logged. No error text is stored, so a caller that polls sees neither a
        // bundle nor an error from this call.
        if (assetPlatformManifest == null)
        {
            Log(LogType.Error, "Please initialize AssetBundleManifest by calling AssetManager.Initialize()");
            return;
        }
        // False means a new open began, so the dependencies come from the manifest; otherwise the
        // list recorded by an earlier load is referenced again.
        var known = LoadAssetBundleInternal(assetBundleName, synchronous);
        if (!known) LoadDependencies(assetBundleName, synchronous);
        else if (m_Dependencies.TryGetValue(assetBundleName, out var deps))
        {
            // Every load of a bundle holds its dependencies once, so each release lets go of them once.
            m_DependencyHolds[assetBundleName] = m_DependencyHolds.GetValueOrDefault(assetBundleName) + 1;
            // Only the listed names are counted; a dependency's own dependencies are not followed,
            // so the list must already hold them all.
            foreach (var d in deps) LoadAssetBundleInternal(d, synchronous);
        }
    }

    /// <summary>True when the bundle was open, being opened, or refused; false when a new open started.</summary>
    protected static bool LoadAssetBundleInternal(string assetBundleName, bool synchronous = false)
    {
        // Comes first, so an open bundle is counted without a name check or address lookup.
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle))
        {
            bundle.m_ReferencedCount++;
            return true;
        }
        if (!PatchFolder.IsSafeName(assetBundleName, out var why))
        {
            // The refusal is stored for pollers, and the true below keeps the caller from loading
            // dependencies for a refused name.
            m_DownloadingErrors[assetBundleName] = FailedText(assetBundleName, "", why);
            Log(LogType.Error, why);
            return true;
        }
        if (m_DownloadingBundles.Contains(assetBundleName))
        {
            m_PendingReferences[assetBundleName] = m_PendingReferences.GetValueOrDefault(assetBundleName) + 1;
            // A synchronous caller cannot wait for the queue, so it overtakes the running open.
            // Its reference was added just before and joins the count when OpenNow records the
            // bundle.
            if (synchronous) OpenNow(assetBundleName);
            return true;
        }

        // The address serves only the scheme checks and the log here; the open itself is given
        // just the name. An unsupported scheme throws before anything is registered.
        var baseUrl = BaseFor(assetBundleName);
        if (baseUrl.StartsWith("odr://", StringComparison.OrdinalIgnoreCase))
            throw new AssetBundleOpenException("Can't load bundle " + assetBundleName + " through on-demand resources: this engine version or build target does not support them.");
        if (baseUrl.StartsWith("res://", StringComparison.OrdinalIgnoreCase))
            throw new AssetBundleOpenException("Can't load bundle " + assetBundleName + " through an asset catalogue: this engine version or build target does not support it.");
        if (!baseUrl.EndsWith('/')) baseUrl += "/";
        GVDebug.Log(baseUrl + assetBundleName);
        GVDebug.Log(assetBundleName);

        if (synchronous)
        {
            // Called for its exceptions only. A locked or missing bundle must throw before the
            // name is listed as opening, or the name would stay listed and later loads would only
            // pile up pending references.
            PatchDataPathFor(assetBundleName);
            m_DownloadingBundles.Add(assetBundleName);
            OpenNow(assetBundleName);
            return false;
        }
        // Created before either list changes, so a constructor that throws leaves no name behind.
        var op = new AssetBundleLoadFromRequestOperation(assetBundleName);
        m_InProgressOperations.Add(op);
        m_DownloadingBundles.Add(assetBundleName);
        return false;
    }

    /// <summary>Opens a bundle that is being opened at once, from its patch folder, and records the outcome.</summary>
    private static void OpenNow(string name)
    {
        // Throws before the running open is abandoned, so a refused path leaves that open
        // untouched.
        var path = PatchDataPathFor(name);
        // An open of the same bundle under way would replace this one when it lands: it gives way.
        foreach (var op in m_InProgressOperations.OfType<AssetBundleLoadFromRequestOperation>())
            if (op.assetBundleName == name) op.m_Request.Abandon();
        var bundle = AssetBundle.LoadFromFile(path);
        // Removed before the result is checked, so a failed open can be tried again.
        m_DownloadingBundles.Remove(name);
        if (bundle == null)
        {
            m_DownloadingErrors[name] = FailedText(name, "", string.Format(CultureInfo.InvariantCulture, "{0} is not a valid asset bundle.", name));
            m_PendingReferences.Remove(name);
            PatchFolder.MarkDamaged(name);
            return;
        }
        RecordOpened(name, new LoadedAssetBundle(bundle));
    }

    private static string BaseFor(string name)
    {
        var handlers = overrideBaseDownloadingURL;
        // Handlers are asked one by one because invoking the event directly would return only the
        // last one's answer. The first non-null answer wins, and an empty string counts as one.
        if (handlers != null)
            foreach (var d in handlers.GetInvocationList().Cast<OverrideBaseDownloadingURLDelegate>())
                if (d(name) is { } answer) return answer;
        return BaseDownloadingURL;
    }

    /// <summary>The "data" file of a bundle that may be opened; fails for refused names, locked folders and missing files.</summary>
    internal static string PatchDataPathFor(string name)
    {
        var folder = PatchFolder.FolderOf(name);
        if (folder == null)
        {
            // The result is ignored; the call is made for the reason text, with the bare name as
            // fallback when there is none.
            PatchFolder.IsSafeName(name, out var why);
            throw new AssetBundleOpenException(why.Length > 0 ? why : "path:[" + name + "]");
        }
        var path = PatchFolder.Data(folder);
        // Tested before the data file, because an unfinished download may have left a data file
        // that exists but is incomplete.
        if (File.Exists(PatchFolder.Lock(folder)))
            throw new AssetBundleOpenException("path:[" + path + "] is locked: its download did not finish");
        if (!File.Exists(path)) throw new AssetBundleOpenException(string.Format(CultureInfo.InvariantCulture, "path:[{0}]", path));
        return path;
    }

    protected static void LoadDependencies(string assetBundleName, bool synchronous = false)
    {
        if (assetPlatformManifest == null)
        {
            Log(LogType.Error, "Please initialize AssetBundleManifest by calling AssetManager.Initialize()");
            return;
        }
        var deps = assetPlatformManifest.GetAllDependencies(assetBundleName);
        // No record is stored for a bundle without dependencies; lookup and release take the
        // missing record to mean there are none.
        if (deps.Count == 0) return;
        var remapped = deps.Select(RemapVariantName).ToList();
        m_Dependencies[assetBundleName] = remapped;
        // This load is the first hold; repeated loads raise it in LoadAssetBundle.
        m_DependencyHolds[assetBundleName] = 1;
        foreach (var d in remapped) LoadAssetBundleInternal(d, synchronous);
    }

    // ---- lookup and release --------------------------------------------------------------

    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string? error)
    {
        // There are three outcomes: a bundle is ready with its dependencies, null with a text
        // means a failure, and null without one means not ready yet or not asked for.
        if (m_DownloadingErrors.TryGetValue(assetBundleName, out error)) return null;
        error = null;
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle)) return null;
        if (!m_Dependencies.TryGetValue(assetBundleName, out var deps)) return bundle;
        foreach (var d in deps)
        {
            // A failed dependency fails the lookup even though the bundle itself is open; one that
            // is still opening gives null without a text.
            if (m_DownloadingErrors.TryGetValue(d, out error)) return null;
            if (!m_LoadedAssetBundles.ContainsKey(d)) return null;
        }
        return bundle;
    }

    /// <summary>
    /// Looks at the bundle's own entry only, so it can be true while GetLoadedAssetBundle still
    /// gives null because of a dependency.
    /// </summary>
    public static bool IsAssetBundleDownloaded(string assetBundleName) => m_LoadedAssetBundles.ContainsKey(assetBundleName);

    public static void UnloadAssetBundle(string assetBundleName)
    {
        assetBundleName = RemapVariantName(assetBundleName);
        // The bundle goes first because UnloadDependencies checks whether it is still in the table
        // to decide if the dependency record is kept.
        UnloadAssetBundleInternal(assetBundleName);
        UnloadDependencies(assetBundleName);
    }

    /// <summary>Releases every open bundle until none is left.</summary>
    public static void UnloadAssetBundles()
    {
        // Each release lowers a count, so this ends; the guard only bounds a table changed from outside.
        var guard = m_LoadedAssetBundles.Values.Sum(b => (long)Math.Max(1, b.m_ReferencedCount)) + m_LoadedAssetBundles.Count + 16;
        // Counts of 3 and 1 give a guard of 4 + 2 + 16 = 22 releases. The keys are read afresh
        // each time because one release may also remove dependencies.
        while (m_LoadedAssetBundles.Count > 0 && guard-- > 0)
            UnloadAssetBundle(m_LoadedAssetBundles.Keys.First());
        // Closes whatever is left if the guard ran out, regardless of counts.
        foreach (var name in m_LoadedAssetBundles.Keys.ToArray())
        {
            m_LoadedAssetBundles[name].OnUnload();
            m_LoadedAssetBundles.Remove(name);
        }
        m_Dependencies.Clear();
        m_DependencyHolds.Clear();
    }

    // The bundle's own count: taken from the table, so a bundle whose dependency failed is released too.
    private static void UnloadAssetBundleInternal(string assetBundleName)
    {
        // A name that is not open is ignored, which covers dependencies that failed or are already
        // gone.
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle)) return;
        bundle.m_ReferencedCount--;
        if (bundle.m_ReferencedCount > 0) return;
        bundle.OnUnload();
        m_LoadedAssetBundles.Remove(assetBundleName);
        Log(LogType.Info, assetBundleName + " has been unloaded successfully");
    }

    private static void UnloadDependencies(string assetBundleName)
    {
        if (!m_Dependencies.TryGetValue(assetBundleName, out var deps)) return;
        foreach (var d in deps) UnloadAssetBundleInternal(d);
        var holds = m_DependencyHolds.GetValueOrDefault(assetBundleName, 1) - 1;
        // With two holds, the first unload keeps the record at 1 and the second removes it. Once
        // the bundle has left the table the record goes too, whatever holds remain.
        if (holds > 0 && m_LoadedAssetBundles.ContainsKey(assetBundleName))
        {
            m_DependencyHolds[assetBundleName] = holds;
            return;
        }
        m_Dependencies.Remove(assetBundleName);
        m_DependencyHolds.Remove(assetBundleName);
    }

    /// <summary>
    /// LoadDependencies and UnloadAssetBundle pass names through here but LoadAssetBundle does not,
    /// so a mapping that changes names would make a release look up a different key than the load
    /// used.
    /// </summary>
    public static string RemapVariantName(string assetBundleName) => assetBundleName;

    public static bool UsesExternalBundleVariantResolutionMechanism(string baseAssetBundleName) => false;

    // ---- patching ------------------------------------------------------------------------

    public static AssetBundlePatchOperation PatchAssetBundlesAsync(IEnumerable<AssetFileManifest>? needPatchFileList)
    {
        // The list is copied, so later changes by the caller do not reach the operation. Null
        // gives an empty list, and the operation is still queued.
        var op = new AssetBundlePatchOperation(needPatchFileList?.ToList() ?? new List<AssetFileManifest>());
        m_InProgressOperations.Add(op);
        return op;
    }

    /// <summary>
    /// The name is not listed as opening, so a load of the same bundle meanwhile starts its own
    /// open.
    /// </summary>
    public static AssetBundleDownloadFromWebOperation DownloadAssetBundleAsync(AssetFileManifest assetFileManifest)
    {
        ArgumentNullException.ThrowIfNull(assetFileManifest);
        var op = new AssetBundleDownloadFromWebOperation(assetFileManifest);
        m_InProgressOperations.Add(op);
        return op;
    }

    // ---- streaming-assets helpers --------------------------------------------------------

    public static string BuildPath => Application.StreamingAssetsPath + "/GVAsset";

    public static string RuntimePath => Application.StreamingAssetsPath + "/GVAsset";

    public static string GetStreamingAssetsPath()
    {
        if (Application.IsEditor) return "file://" + Environment.CurrentDirectory.Replace('\\', '/');
        if (Application.IsMobilePlatform) return Application.StreamingAssetsPath;
        return "file://" + Application.StreamingAssetsPath;
    }

    /// <summary>
    /// Nothing is put between the two parts, so the relative path must begin with a slash. A
    /// missing slash at the end is added when a bundle is loaded.
    /// </summary>
    public static void SetSourceAssetBundleDirectory(string relativePath) => BaseDownloadingURL = GetStreamingAssetsPath() + relativePath;

    public static string GetDevelopmentAssetBundleServer()
    {
        var text = Resources.Load<TextAsset>("AssetBundleServerURL");
        if (text == null) return "";
        // Trimming removes a line break at the end of the text, which would otherwise land before
        // the added slash.
        var url = text.Text.Trim();
        return url.EndsWith('/') ? url : url + "/";
    }

    // ---- log -----------------------------------------------------------------------------

    public static void Log(LogType logType, string text)
    {
        var line = "[AssetManager] " + text;
        switch (logType)
        {
            case LogType.Error:
                // The namespace is spelled out because plain Log means this method inside the
                // class. Errors are written in both modes; the other kinds match no case under
                // JustErrors.
                Engine.Log.Error(line);
                break;
            case LogType.Warning when m_LogMode == LogMode.All:
                Engine.Log.Warning(line);
                break;
            case LogType.Info when m_LogMode == LogMode.All:
                Engine.Log.Info(line);
                break;
        }
    }

    /// <summary>
    /// Only forgets: open bundles get no OnUnload and queued operations are not told to stop. The
    /// patch file names keep their values, while address handlers must subscribe again.
    /// </summary>
    private static void ResetState()
    {
        m_LogMode = LogMode.All;
        m_BaseDownloadingURL = "";
        m_ActiveVariants = new List<string>();
        assetPlatformManifest = null;
        PatchRootPath = null;
        currentManifestVersion = 0;
        m_LoadedAssetBundles.Clear();
        m_DownloadingErrors.Clear();
        m_DownloadingBundles.Clear();
        m_InProgressOperations.Clear();
        m_Dependencies.Clear();
        m_PendingReferences.Clear();
        m_DependencyHolds.Clear();
        _maxConcurrentDownloads = 6;
        _activeDownloads = 0;
        overrideBaseDownloadingURL = null;
    }
}
