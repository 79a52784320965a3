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
    private static readonly HashSet<string> _downloadingNames = new(StringComparer.Ordinal);
    private static long _maxManifestBytes = DefaultMaxManifestBytes;
    private static readonly List<string> _repairs = new();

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

    /// <summary>A free download slot for the bundle; none while another download of that name runs.</summary>
    internal static bool TryTakeDownloadSlot(string name)
    {
        if (_activeDownloads >= _maxConcurrentDownloads || _downloadingNames.Contains(name)) return false;
        _activeDownloads++;
        _downloadingNames.Add(name);
        return true;
    }

    internal static void ReleaseDownloadSlot(string name)
    {
        _activeDownloads = Math.Max(0, _activeDownloads - 1);
        _downloadingNames.Remove(name);
    }

    public const long DefaultMaxManifestBytes = 16L * 1024 * 1024;

    public const string MaxManifestBytesSetting = "assetManifestMaxBytes";

    /// <summary>
    /// The largest "assetVersion.json" accepted (16 MiB by default, or the application setting
    /// "assetManifestMaxBytes"); a longer one stops downloading there and fails the version operation.
    /// </summary>
    public static long MaxManifestBytes
    {
        get => _maxManifestBytes;
        set => _maxManifestBytes = value > 0 ? value : DefaultMaxManifestBytes;
    }

    /// <summary>Damaged parts of the patch folder found and removed in this process, one short text each ("sample_ui: data was a folder").</summary>
    public static IReadOnlyList<string> PatchFolderRepairs => _repairs;

    internal static void NoteRepair(string text)
    {
        _repairs.Add(text);
        Log(LogType.Warning, "the patch folder was damaged (" + text + "); the damaged part is removed and fetched again");
    }

    /// <summary>Operations in the queue now (for progress displays and tests).</summary>
    public static int InProgressOperationCount => m_InProgressOperations.Count;

    // ---- initialisation ------------------------------------------------------------------

    public static AssetBundleDownloadVersionOperation Initialize(string url, string assetPlatformName)
    {
        ArgumentNullException.ThrowIfNull(url);
        PatchRootPath = Path.Combine(Application.PersistentDataPath, "_patch");
        var go = new GameObject("AssetManager");
        go.AddComponent<AssetManager>();
        GameObject.DontDestroyOnLoad(go);
        if (Application.GetSetting(MaxConcurrentDownloadsSetting) is { } limit
            && int.TryParse(limit, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
            MaxConcurrentDownloads = n;
        if (Application.GetSetting(MaxManifestBytesSetting) is { } cap
            && long.TryParse(cap, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bytes) && bytes > 0)
            MaxManifestBytes = bytes;
        PatchFolder.HealRoot();
        if (!url.EndsWith('/')) url += "/";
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
        if (operation is not AssetBundleDownloadOperation download || operation is AssetBundleDownloadVersionOperation) return;
        // An open that gave way to a synchronous one is no outcome at all: it marks nothing, and the
        // name's entry in the list of opens under way belongs to whoever opened it since.
        if (operation is AssetBundleLoadFromRequestOperation { abandoned: true }) return;
        var name = download.assetBundleName;
        var isOpen = operation is AssetBundleLoadFromRequestOperation;
        if (isOpen) m_DownloadingBundles.Remove(name);
        if (string.IsNullOrEmpty(download.error) && download.assetBundle != null)
        {
            RecordOpened(name, download.assetBundle, isOpen);
        }
        else if (isOpen && m_LoadedAssetBundles.TryGetValue(name, out var open))
        {
            // A copy is open already (patched meanwhile): the loads that waited for this open hold that one.
            open.m_ReferencedCount += TakePending(name);
        }
        else if (!isOpen && m_LoadedAssetBundles.ContainsKey(name))
        {
            // A failed update of an open bundle: the open copy stays usable; the patch reports the failure.
            Log(LogType.Error, FailedText(name, download.GetSourceURL(), download.error));
        }
        else
        {
            m_DownloadingErrors[name] = FailedText(name, download.GetSourceURL(), download.error);
            if (isOpen) m_PendingReferences.Remove(name);
        }
        // A download never entered the list of opens under way, so it takes nothing out of it
        // (the entry there belongs to an open of the same name).
    }

    internal static string FailedText(string name, string url, string? error) =>
        string.Format(CultureInfo.InvariantCulture, "Failed downloading bundle {0} from {1}: {2}", name, url, error);

    private static int TakePending(string name) => m_PendingReferences.Remove(name, out var p) ? p : 0;

    /// <summary>
    /// A bundle that opened joins the table with the references asked for while it opened (none
    /// left: it is closed again at once); a patched one joins with its one reference. A copy that
    /// is open already keeps its count and takes the new bytes.
    /// </summary>
    private static void RecordOpened(string name, LoadedAssetBundle fresh, bool fromOpen)
    {
        m_DownloadingErrors.Remove(name);
        // A patch that lands while an open is under way leaves that open's references to it.
        var refs = fromOpen || !m_DownloadingBundles.Contains(name) ? TakePending(name) : 0;
        if (m_LoadedAssetBundles.TryGetValue(name, out var existing))
        {
            if (!fresh.m_AssetBundle.IsUnloaded && !ReferenceEquals(existing.m_AssetBundle, fresh.m_AssetBundle))
            {
                if (!existing.m_AssetBundle.IsUnloaded) existing.m_AssetBundle.Unload(false);
                existing.m_AssetBundle = fresh.m_AssetBundle;
            }
            existing.m_ReferencedCount += refs;
            return;
        }
        if (fresh.m_AssetBundle.IsUnloaded)
        {
            // A newer copy of the name replaced this one in the engine while it opened; the loads
            // waiting here are served when that copy is recorded.
            if (refs > 0) m_PendingReferences[name] = refs;
            return;
        }
        if (!fromOpen) refs += 1;
        if (refs <= 0)
        {
            fresh.OnUnload();
            Log(LogType.Info, name + " has been unloaded successfully");
            return;
        }
        fresh.m_ReferencedCount = refs;
        m_LoadedAssetBundles[name] = fresh;
    }

    // ---- opening -------------------------------------------------------------------------

    public static void LoadAssetBundle(string assetBundleName) => LoadAssetBundle(assetBundleName, synchronous: false);

    internal static void LoadAssetBundle(string assetBundleName, bool synchronous)
    {
        Log(LogType.Info, "Loading Asset Bundle : " + assetBundleName);
        if (assetPlatformManifest == null)
        {
            Log(LogType.Error, "Please initialize AssetBundleManifest by calling AssetManager.Initialize()");
            return;
        }
        var known = IsKnown(assetBundleName);
        // Every load holds the bundle's dependencies, also a load of a bundle that is open already
        // (opened as another's dependency, or patched): a held bundle never loses what it needs.
        var deps = DependenciesFor(assetBundleName);

        // Every open this call would start is checked first, so a refusal (no data file, a refused
        // address) is raised before any reference is taken and leaves nothing held.
        var planned = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!known) planned[assetBundleName] = PlanOpen(assetBundleName);
        foreach (var d in deps ?? [])
            if (!IsKnown(d) && !planned.ContainsKey(d))
                planned[d] = PlanOpen(d);

        LoadAssetBundleInternal(assetBundleName, synchronous, planned.GetValueOrDefault(assetBundleName));
        if (deps == null) return;
        // Every load of a bundle holds its dependencies once, so each release lets go of them once.
        m_Dependencies[assetBundleName] = deps;
        m_DependencyHolds[assetBundleName] = m_DependencyHolds.GetValueOrDefault(assetBundleName) + 1;
        foreach (var d in deps) LoadAssetBundleInternal(d, synchronous, planned.GetValueOrDefault(d));
    }

    /// <summary>Open, being opened, or refused by name: a load of it starts no open.</summary>
    private static bool IsKnown(string name) =>
        m_LoadedAssetBundles.ContainsKey(name) || m_DownloadingBundles.Contains(name) || !PatchFolder.IsSafeName(name, out _);

    /// <summary>The dependencies a load of the bundle holds: its record while other loads hold it, else the manifest's; null when there are none.</summary>
    private static List<string>? DependenciesFor(string name)
    {
        if (m_Dependencies.TryGetValue(name, out var recorded)) return recorded;
        var deps = assetPlatformManifest?.GetAllDependencies(name);
        return deps == null || deps.Count == 0 ? null : deps.Select(RemapVariantName).ToList();
    }

    /// <summary>The base address of a bundle's new open; throws when the open would be refused.</summary>
    private static string PlanOpen(string name)
    {
        var baseUrl = BaseFor(name);
        if (baseUrl.StartsWith("odr://", StringComparison.OrdinalIgnoreCase))
            throw new AssetBundleOpenException("Can't load bundle " + name + " through on-demand resources: this engine version or build target does not support them.");
        if (baseUrl.StartsWith("res://", StringComparison.OrdinalIgnoreCase))
            throw new AssetBundleOpenException("Can't load bundle " + name + " through an asset catalogue: this engine version or build target does not support it.");
        PatchDataPathFor(name);
        return baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
    }

    /// <summary>True when the bundle was open, being opened, or refused; false when a new open started.</summary>
    protected static bool LoadAssetBundleInternal(string assetBundleName, bool synchronous = false, string? plannedBase = null)
    {
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle))
        {
            bundle.m_ReferencedCount++;
            return true;
        }
        if (!PatchFolder.IsSafeName(assetBundleName, out var why))
        {
            m_DownloadingErrors[assetBundleName] = FailedText(assetBundleName, "", why);
            Log(LogType.Error, why);
            return true;
        }
        if (m_DownloadingBundles.Contains(assetBundleName))
        {
            m_PendingReferences[assetBundleName] = m_PendingReferences.GetValueOrDefault(assetBundleName) + 1;
            if (!synchronous) return true;
            try
            {
                OpenNow(assetBundleName);
            }
            catch (AssetBundleOpenException)
            {
                m_PendingReferences[assetBundleName]--;
                throw;
            }
            return true;
        }

        var baseUrl = plannedBase ?? PlanOpen(assetBundleName);
        GVDebug.Log(baseUrl + assetBundleName);
        GVDebug.Log(assetBundleName);
        AssetBundleLoadFromRequestOperation? op = synchronous ? null : new AssetBundleLoadFromRequestOperation(assetBundleName);
        // A new open is a retry: what waits on the name waits for its outcome, not for an old failure's.
        m_DownloadingErrors.Remove(assetBundleName);
        m_PendingReferences[assetBundleName] = 1;
        m_DownloadingBundles.Add(assetBundleName);
        if (op != null) m_InProgressOperations.Add(op);
        else OpenNow(assetBundleName);
        return false;
    }

    /// <summary>Opens a bundle that is being opened at once, from its patch folder, and records the outcome.</summary>
    private static void OpenNow(string name)
    {
        var path = PatchDataPathFor(name);
        // An open of the same bundle under way would replace this one when it lands: it gives way
        // (handing over its bundle when it has one already).
        AssetBundle? ready = null;
        foreach (var op in m_InProgressOperations.OfType<AssetBundleLoadFromRequestOperation>())
        {
            if (op.assetBundleName != name || op.abandoned) continue;
            if (op.m_Request is { IsDone: true, AssetBundle: { IsUnloaded: false } b }) ready = b;
            op.Abandon();
        }
        var bundle = ready ?? AssetBundle.LoadFromFile(path, name);
        m_DownloadingBundles.Remove(name);
        if (bundle == null)
        {
            m_DownloadingErrors[name] = FailedText(name, "", string.Format(CultureInfo.InvariantCulture, "{0} is not a valid asset bundle.", name));
            m_PendingReferences.Remove(name);
            PatchFolder.MarkDamaged(name);
            return;
        }
        RecordOpened(name, new LoadedAssetBundle(bundle), fromOpen: true);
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

    /// <summary>
    /// The "data" file of a bundle that may be opened; fails for refused names and missing files.
    /// A locked folder's "data" opens too: it is only ever replaced whole, after its checks, so the
    /// lock says that an update is pending, not that the stored copy is broken.
    /// </summary>
    internal static string PatchDataPathFor(string name)
    {
        var folder = PatchFolder.FolderOf(name);
        if (folder == null)
        {
            PatchFolder.IsSafeName(name, out var why);
            throw new AssetBundleOpenException(why.Length > 0 ? why : "path:[" + name + "]");
        }
        var path = PatchFolder.Data(folder);
        if (!File.Exists(path)) throw new AssetBundleOpenException(string.Format(CultureInfo.InvariantCulture, "path:[{0}]", path));
        return path;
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

    /// <summary>True while the bundle's open from the patch folder is under way.</summary>
    internal static bool IsAssetBundleOpening(string assetBundleName) => m_DownloadingBundles.Contains(assetBundleName);

    public static void UnloadAssetBundle(string assetBundleName)
    {
        assetBundleName = RemapVariantName(assetBundleName);
        // The bundle goes first because UnloadDependencies checks whether it is still in the table
        // to decide if the dependency record is kept.
        UnloadAssetBundleInternal(assetBundleName);
        UnloadDependencies(assetBundleName);
    }

    /// <summary>Releases every open bundle until none is left; opens under way close when they land.</summary>
    public static void UnloadAssetBundles()
    {
        // Each release lowers a count, so this ends; the guard only bounds a table changed from outside.
        var guard = m_LoadedAssetBundles.Values.Sum(b => (long)Math.Max(1, b.m_ReferencedCount)) + m_LoadedAssetBundles.Count + 16;
        while (m_LoadedAssetBundles.Count > 0 && guard-- > 0)
            UnloadAssetBundle(m_LoadedAssetBundles.Keys.First());
        foreach (var name in m_LoadedAssetBundles.Keys.ToArray())
        {
            m_LoadedAssetBundles[name].OnUnload();
            m_LoadedAssetBundles.Remove(name);
        }
        foreach (var name in m_PendingReferences.Keys.ToArray()) m_PendingReferences[name] = 0;
        m_Dependencies.Clear();
        m_DependencyHolds.Clear();
    }

    // The bundle's own count: taken from the table, so a bundle whose dependency failed is released
    // too; a bundle still opening gives back one of the references it will open with.
    private static void UnloadAssetBundleInternal(string assetBundleName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle))
        {
            if (m_PendingReferences.TryGetValue(assetBundleName, out var pending) && pending > 0)
                m_PendingReferences[assetBundleName] = pending - 1;
            return;
        }
        bundle.m_ReferencedCount--;
        if (bundle.m_ReferencedCount > 0) return;
        bundle.OnUnload();
        m_LoadedAssetBundles.Remove(assetBundleName);
        Log(LogType.Info, assetBundleName + " has been unloaded successfully");
    }

    // Each load holds the recorded dependencies once; the record goes with the last hold.
    private static void UnloadDependencies(string assetBundleName)
    {
        if (!m_Dependencies.TryGetValue(assetBundleName, out var deps)) return;
        foreach (var d in deps) UnloadAssetBundleInternal(d);
        var holds = m_DependencyHolds.GetValueOrDefault(assetBundleName, 1) - 1;
        if (holds > 0)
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
        _downloadingNames.Clear();
        _maxManifestBytes = DefaultMaxManifestBytes;
        _repairs.Clear();
        overrideBaseDownloadingURL = null;
    }
}
