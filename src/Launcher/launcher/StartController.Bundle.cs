using System.Collections;
using System.Security.Cryptography;
using System.Xml;
using Engine;
using Engine.Bundles;
using Engine.Code;
using Engine.Web;
using Launcher;
using ELog = Engine.Log;

// The version file, the game-code bundle cache, the game-code load and the built-in bundles.
public partial class StartController
{
    public const string VersionInfoFileName = "VersionInfo.txt";

    /// <summary>The built-in bundles, opened in this order.</summary>
    public static readonly string[] BuildInBundleNames = [AssetBundleDefine.BuiltIn, AssetBundleDefine.Sound_BGM, AssetBundleDefine.BuildInScene];

    /// <summary>The built-in bundles by name (no bundle when one could not be opened); published for the game code.</summary>
    public static Dictionary<string, AssetBundle?> BuildInBundleDic = new(StringComparer.Ordinal);

    /// <summary>The version values of this start; published for the game code.</summary>
    public static VersionInfo VersionInfo = new();

    /// <summary>Name of the text asset in the code bundle whose bytes are the game code.</summary>
    public string assemblyName = "SampleGame.dll.bytes";

    /// <summary>File name of the code bundle: on the patch server, in the cache and in the package.</summary>
    public string assemblyBundleName = "assembly.vornel";

    /// <summary>The patch address of the version reply; expected to end in "/".</summary>
    public string baseUrl = "";

    private static string V => Application.Version;

    public string AssemblyBundleHashKey => "ASSEMBLY_BUNDLE_" + V;

    public string AssetBundleHashKey => "ASSETBUNDLE_VERSION_" + V;

    public string AssetBundleGitVersion => "ASSETBUNDLE_GIT_" + V;

    /// <summary>The cache folder of this application version.</summary>
    public string CacheFolder => Application.PersistentDataPath + "/" + Application.Identifier + "/" + V;

    public string CachedBundlePath => CacheFolder + "/" + assemblyBundleName;

    public string PackagedBundlePath => AssetBundleDefine.BuiltInPath + "/" + assemblyBundleName;

    /// <summary>The message shown on the start screen when the game code cannot be loaded; null while all is well.</summary>
    public string? LoadErrorText { get; private set; }

    /// <summary>Raised when <see cref="LoadErrorText"/> is set.</summary>
    public event Action<string>? LoadFailed;

    public const string LoadErrorMessage =
        "게임 데이터를 불러올 수 없습니다. 게임을 다시 설치해 주세요.\n游戏数据加载失败，请重新安装游戏。\nThe game code could not be loaded. Please reinstall the game.";

    /// <summary>Starts the version-file download itself.</summary>
    public void CheckDownloadVersionInfo() => StartCoroutine(DownloadVersionInfo());

    public IEnumerator DownloadVersionInfo()
    {
        var url = baseUrl + VersionInfoFileName;
        ELog.Info("[DownloadVersionInfo] url: " + url);
        using var www = WebRequest.Get(url);
        yield return www.Send();
        if (www.Result != WebRequestResult.Success)
        {
            ELog.Error(www.Error ?? "VersionInfo download failed");
            LoadAssembly(true);
        }
        else if (string.IsNullOrEmpty(www.Text))
        {
            ELog.Error("www.downloadHandler.text is empty");
            LoadAssembly(true);
        }
        else
        {
            SetVersionInfo(www.Data);
            CheckDownloadAssembly(baseUrl);
        }
    }

    /// <summary>Reads a version file and takes its entry for this application version.</summary>
    public void SetVersionInfo(byte[] bytes)
    {
        ELog.Info("SetVersionInfo");
        var nodeName = "app_" + V;
        var entry = ReadEntry(bytes, nodeName);
        if (entry == null)
        {
            ELog.Error("版本信息为空，请检查versioninfo文件！ nodeName=" + nodeName);
            return;
        }
        var (appVer, abVer, crc, gitVer) = entry.Value;
        // ab_ver names a folder on the patch server: it must be one plain segment (or empty: no download).
        if (abVer.Length > 0 && !SafeName.IsSegment(abVer))
        {
            ELog.Error("VersionInfo: ab_ver is not a plain folder name, entry ignored. nodeName=" + nodeName);
            return;
        }
        VersionInfo.app_ver = appVer;
        VersionInfo.ab_ver = abVer;
        VersionInfo.asmb_crc = crc;
        VersionInfo.git_ver = gitVer;
        Prefs.SetString(AssetBundleHashKey, abVer);
        Prefs.SetString(AssetBundleGitVersion, gitVer);
        Prefs.Save();
    }

    private static (string AppVer, string AbVer, string Crc, string GitVer)? ReadEntry(byte[] bytes, string nodeName)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
            doc.Load(reader);
        }
        catch (XmlException)
        {
            return null;
        }
        var root = doc.DocumentElement;
        if (root == null || root.Name != "VersionInfo") return null;
        var app = root.ChildNodes.OfType<XmlElement>().FirstOrDefault(e => e.Name == nodeName);
        var first = app?.ChildNodes.OfType<XmlElement>().FirstOrDefault();
        if (first == null) return null;
        string[] names = ["app_ver", "ab_ver", "asmb_crc", "git_ver"];
        if (names.Any(n => !first.HasAttribute(n))) return null;
        return (first.GetAttribute("app_ver"), first.GetAttribute("ab_ver"), first.GetAttribute("asmb_crc"), first.GetAttribute("git_ver"));
    }

    /// <summary>Uses the cached code bundle when its tag is current, else downloads the published one.</summary>
    public void CheckDownloadAssembly(string baseUrl)
    {
        ClearFileInCachePath();
        if (Prefs.HasKey(AssemblyBundleHashKey) && Prefs.GetString(AssemblyBundleHashKey) == VersionInfo.asmb_crc)
        {
            LoadAssembly(false);
        }
        else if (string.IsNullOrEmpty(VersionInfo.ab_ver) || !SafeName.IsSegment(VersionInfo.ab_ver))
        {
            LoadAssembly(true);
        }
        else
        {
            StartCoroutine(DownloadAssembly(baseUrl + VersionInfo.ab_ver + "/" + assemblyBundleName, VersionInfo.asmb_crc ?? ""));
        }
    }

    public IEnumerator DownloadAssembly(string url, string crc)
    {
        ELog.Info("[DownloadAssembly] url: " + url);
        using var www = WebRequest.Get(url);
        www.Send();
        while (!www.IsDone) yield return null;
        if (www.Result != WebRequestResult.Success)
        {
            ELog.Error(www.Error ?? "code bundle download failed");
            LoadAssembly(true);
            yield break;
        }
        var bytes = www.Data;
        if (!Matches(bytes, crc))
        {
            ELog.Error("[DownloadAssembly] the downloaded code bundle does not match asmb_crc; it is not used. url: " + url);
            LoadAssembly(true);
            yield break;
        }
        try
        {
            UpdateBundle(bytes, crc);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ELog.Error("UpdateBundle failed: " + ex.Message);
            LoadAssembly(true);
            yield break;
        }
        Prefs.SetString(AssemblyBundleHashKey, crc);
        Prefs.Save();
        LoadAssembly(false);
    }

    /// <summary>True when <paramref name="crc"/> is the lower-case hex SHA-256 of <paramref name="bytes"/> (any case accepted).</summary>
    public static bool Matches(byte[] bytes, string? crc) =>
        !string.IsNullOrEmpty(crc) && string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), crc, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Writes the code bundle into this version's cache. The bytes go to a temporary file that is
    /// renamed over the old one, so an interrupted write never leaves a truncated bundle behind.
    /// </summary>
    public void UpdateBundle(byte[] bundleData, string crc)
    {
        _ = crc;
        var folder = CacheFolder;
        ELog.Info("UpdateBundle: " + folder);
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(folder + "/" + assemblyBundleName, bundleData);
        ELog.Info("UpdateBundle Success");
    }

    /// <summary>The local fallback: the stored version values, else the packaged version file; then one load.</summary>
    public void SetOldVersionInfo()
    {
        if (Prefs.HasKey(AssetBundleHashKey))
        {
            VersionInfo = new VersionInfo
            {
                app_ver = V,
                ab_ver = Prefs.GetString(AssetBundleHashKey),
                asmb_crc = Prefs.GetString(AssemblyBundleHashKey),
                git_ver = Prefs.GetString(AssetBundleGitVersion),
            };
            LoadAssembly(false);
        }
        else
        {
            StartCoroutine(LoadLocalVersionInfo());
        }
    }

    public IEnumerator LoadLocalVersionInfo()
    {
        ELog.Info("LoadLocalVersionInfo");
        using var www = WebRequest.Get("jar:file://" + Application.DataPath + "!/assets/AssetBundles/" + VersionInfoFileName);
        yield return www.Send();
        if (www.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
            ELog.Error(www.Error ?? "packaged VersionInfo could not be read");
        else
            SetVersionInfo(www.Data);
        LoadAssembly(false);
    }

    /// <summary>Opens the code bundle, loads the game code, opens the built-in bundles and enters the game.</summary>
    public void LoadAssembly(bool isError)
    {
        var bundle = ReadBundle();
        if (bundle == null)
        {
            ELog.Error("assemblyBundle Load failed!");
            ShowLoadError();
            return;
        }
        try
        {
            var code = bundle.LoadAsset<TextAsset>(assemblyName);
            if (code == null)
            {
                ELog.Error("assemblyBundle holds no asset named " + assemblyName);
                ShowLoadError();
                return;
            }
            try
            {
                GameCodeLoader.Load(code.Bytes);
            }
            catch (GameCodeLoadException ex)
            {
                ELog.Error("the game code could not be loaded: " + ex.Message);
                ShowLoadError();
                return;
            }
            ELog.Info("【LoadAssembly Success!】 assemblyName=" + assemblyName + " isError=" + (isError ? "True" : "False"));
        }
        finally
        {
            bundle.Unload(false);
        }
        LoadBuildInBundle();
        StartCoroutine(EnterGame());
    }

    /// <summary>The cached code bundle when it exists and passes its check, else the packaged one.</summary>
    public AssetBundle? ReadBundle()
    {
        ClearFileInCachePath();
        var path = CachedBundlePath;
        if (Directory.Exists(CacheFolder) && (File.Exists(path) || Directory.Exists(path)))
        {
            ELog.Info("[ReadBundle] LoadFromFile: " + path);
            if (Directory.Exists(path))
            {
                ELog.Warning("[ReadBundle] the cached code bundle is not a file; it is removed and the packaged one is used: " + path);
            }
            else if (CacheIsIntact(path))
            {
                var cached = AssetBundle.LoadFromFile(path);
                if (cached != null) return cached;
                ELog.Error("[ReadBundle] the cached code bundle cannot be opened; the packaged one is used");
            }
            DropCache(path);
            var packaged = ReadLoaclBundle();
            if (packaged != null) UsePackagedVersionInfo();
            return packaged;
        }
        return ReadLoaclBundle();
    }

    public AssetBundle? ReadLoaclBundle()
    {
        var path = PackagedBundlePath;
        ELog.Info("[ReadLoaclBundle] LoadFromFile: " + path);
        return AssetBundle.LoadFromFile(path);
    }

    // The version values describe the code that runs: once a damaged cache is dropped and the
    // packaged copy runs, they are the packaged version file's, not the dropped cache's.
    private void UsePackagedVersionInfo()
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(AssetBundleDefine.BuiltInPath + "/" + VersionInfoFileName); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ELog.Warning("the packaged version file cannot be read; the version values stay as they are: " + ex.Message);
            return;
        }
        var entry = ReadEntry(bytes, "app_" + V);
        if (entry == null) return;
        var (appVer, abVer, crc, gitVer) = entry.Value;
        var v = VersionInfo;
        if (v.app_ver == appVer && v.ab_ver == abVer && v.asmb_crc == crc && v.git_ver == gitVer
            && Prefs.GetString(AssetBundleHashKey) == abVer && Prefs.GetString(AssetBundleGitVersion) == gitVer)
            return;
        SetVersionInfo(bytes);
    }

    /// <summary>The cached file must still be the bytes whose tag was stored after they were written.</summary>
    private bool CacheIsIntact(string path)
    {
        var tag = Prefs.GetString(AssemblyBundleHashKey);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ELog.Error("[ReadBundle] the cached code bundle cannot be read: " + ex.Message);
            return false;
        }
        if (Matches(bytes, tag)) return true;
        ELog.Error("[ReadBundle] the cached code bundle does not match its stored tag; the packaged one is used");
        return false;
    }

    /// <summary>
    /// A file where the cache's folders belong (the application's or this version's) would keep
    /// every start on the packaged code: it is removed with one warning, with the stored tag, so
    /// the code bundle is fetched again.
    /// </summary>
    private void ClearFileInCachePath()
    {
        foreach (var folder in new[] { Application.PersistentDataPath + "/" + Application.Identifier, CacheFolder })
        {
            if (!File.Exists(folder)) continue;
            ELog.Warning("[ReadBundle] a file stands where the code-bundle cache folder belongs; it is removed and the code bundle is fetched again: " + folder);
            try { File.Delete(folder); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { ELog.Warning("could not remove it: " + ex.Message); }
            Prefs.DeleteKey(AssemblyBundleHashKey);
            Prefs.Save();
            return;
        }
    }

    // A cache that failed its check goes, with its tag, so the next start downloads it again.
    private void DropCache(string path)
    {
        try
        {
            // A link is removed itself, never what it points at.
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Delete(path, recursive: true);
            else File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { ELog.Warning("could not remove the cached code bundle: " + ex.Message); }
        Prefs.DeleteKey(AssemblyBundleHashKey);
        Prefs.Save();
    }

    /// <summary>Opens "builtin", "sound_bgm" and "buildin_scenes", in this order; they stay open.</summary>
    public void LoadBuildInBundle()
    {
        ELog.Info("LoadBuildInBundle");
        foreach (var name in BuildInBundleNames)
        {
            if (BuildInBundleDic.TryGetValue(name, out var open) && open is { IsUnloaded: false }) continue;
            BuildInBundleDic[name] = AssetBundle.LoadFromFile(AssetBundleDefine.BuiltInPath + "/" + name + ".vornel");
        }
    }

    private void ShowLoadError()
    {
        LoadErrorText = LoadErrorMessage;
        try { LoadFailed?.Invoke(LoadErrorText); }
        catch (Exception ex) { ELog.Exception(ex); }
    }
}
