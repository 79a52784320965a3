/*
 * Answers what the running program is called, where its folders are, and which platform, language
 * and settings apply. An identity getter takes an override from a static field first, then the
 * value parsed from app.json, then a built-in default. The private Facts property does the parsing
 * on demand through AppFacts.Read and keeps the result until the data path changes or Reload or
 * Reset drops it. Overrides and cached facts are shared between threads under Gate. Screen falls
 * back on ScreenFacts for its size and density, while quitting and the frame rate are passed on to
 * EngineRuntime.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Facts about the installed application and its folders. The facts come from "app.json" in the
/// data folder (identifier, version, productName, companyName, platform, language, screen,
/// settings), with defaults for anything missing; every fact can be overridden (tests, host flags).
/// </summary>
public static class Application
{
    public const string DefaultIdentifier = "com.galvor.puzzle";
    public const string DefaultVersion = "1.0.0";
    public const string DefaultProductName = "GalvorPuzzle";
    public const string DefaultCompanyName = "Galvor";

    /// <summary>
    /// Guards the override fields, SettingOverrides, the cached facts and CreatedFolders. C# locks
    /// are re-entrant, so a getter holding Gate may read another property that takes it again.
    /// Screen calls ScreenFacts while holding its own lock, so the order is Screen's lock first,
    /// then this one; calling Screen from inside this lock could deadlock.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// In this field and the other nullable override fields below, null means "not overridden" and
    /// sends the getter on to its fallback.
    /// </summary>
    private static string? _dataPath;
    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;
    private static string? _temporaryCachePath;
    private static string? _identifier;
    private static string? _version;
    private static string? _productName;
    private static string? _companyName;
    private static RuntimePlatform? _platform;
    private static SystemLanguage? _language;
    private static NetworkReachability? _reachability;
    /// <summary>
    /// A null value is a marker that hides the app.json entry of that name, which differs from
    /// having no key here. Keys are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, string?> SettingOverrides = new(StringComparer.Ordinal);
    private static AppFacts? _facts;
    /// <summary>
    /// The path _facts was read from. Facts compares it with the current path, so moving the data
    /// folder triggers a new read without a call to Reload.
    /// </summary>
    private static string? _factsPath;
    /// <summary>
    /// Paths this process has created successfully; EnsureFolder uses them to skip repeated
    /// creation.
    /// </summary>
    private static readonly HashSet<string> CreatedFolders = new(StringComparer.Ordinal);

    /// <summary>Opens an address in the browser; replace it to capture or redirect what is opened.</summary>
    public static Action<string> UrlOpener { get; set; } = OpenWithSystemBrowser;

    /// <summary>The last address <see cref="OpenURL"/> accepted (and handed to <see cref="UrlOpener"/>).</summary>
    public static string? LastOpenedUrl { get; private set; }

    /// <summary>The install folder's "Data" (beside the executable unless set).</summary>
    public static string DataPath
    {
        get { lock (Gate) return _dataPath ?? Path.Combine(AppContext.BaseDirectory, "Data"); }
        // Null or an empty string removes the override. A new folder also changes which app.json
        // is read, so facts that are not overridden may change with it.
        set { lock (Gate) _dataPath = Normalize(value); }
    }

    /// <summary>The per-user folder ($XDG_DATA_HOME/&lt;company&gt;/&lt;product&gt;); created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            string path;
            // Only the path is settled here; EnsureFolder creates the directory after the lock is
            // released. If creation fails the path is still returned, so a caller can still meet
            // an I/O error when writing.
            lock (Gate) path = _persistentDataPath ?? DefaultUserFolder("XDG_DATA_HOME", Path.Combine(".local", "share"));
            EnsureFolder(path);
            return path;
        }
        set { lock (Gate) _persistentDataPath = Normalize(value); }
    }

    /// <summary>Packaged files read as they are: the data folder's "StreamingAssets".</summary>
    public static string StreamingAssetsPath
    {
        // Built from DataPath at each read, so it follows a later change of the data folder unless
        // it has its own override.
        get { lock (Gate) return _streamingAssetsPath ?? DataPath + "/StreamingAssets"; }
        set { lock (Gate) _streamingAssetsPath = Normalize(value); }
    }

    /// <summary>A per-user cache folder ($XDG_CACHE_HOME/&lt;company&gt;/&lt;product&gt;); created on first use.</summary>
    public static string TemporaryCachePath
    {
        get
        {
            string path;
            lock (Gate) path = _temporaryCachePath ?? DefaultUserFolder("XDG_CACHE_HOME", ".cache");
            EnsureFolder(path);
            return path;
        }
        set { lock (Gate) _temporaryCachePath = Normalize(value); }
    }

    public static string Identifier
    {
        get { lock (Gate) return _identifier ?? Facts.Identifier; }
        // An empty string counts as an override here, whereas an empty value in app.json gives way
        // to the default.
        set { lock (Gate) _identifier = value; }
    }

    public static string Version
    {
        get { lock (Gate) return _version ?? Facts.Version; }
        set { lock (Gate) _version = value; }
    }

    public static string ProductName
    {
        get { lock (Gate) return _productName ?? Facts.ProductName; }
        // The product and company names are also parts of the default per-user folders, so
        // changing either one moves PersistentDataPath and TemporaryCachePath unless those are
        // overridden. Set the names before files are stored there.
        set { lock (Gate) _productName = value; }
    }

    public static string CompanyName
    {
        get { lock (Gate) return _companyName ?? Facts.CompanyName; }
        set { lock (Gate) _companyName = value; }
    }

    public static RuntimePlatform Platform
    {
        get { lock (Gate) return _platform ?? Facts.Platform; }
        set { lock (Gate) _platform = value; }
    }

    public static bool IsEditor => false;

    /// <summary>
    /// True by default, because AppFacts starts out as Android when neither app.json nor an
    /// override names a platform.
    /// </summary>
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The device language: app.json "language", else the process culture.</summary>
    public static SystemLanguage SystemLanguage
    {
        // Facts.Language is null when app.json has no language or one that is not recognised; only
        // then does the process culture decide.
        get { lock (Gate) return _language ?? Facts.Language ?? LanguageOf(CultureInfo.CurrentUICulture); }
        set { lock (Gate) _language = value; }
    }

    public static NetworkReachability InternetReachability
    {
        // No network is probed: the answer is the override, or else a fixed "local network".
        get { lock (Gate) return _reachability ?? NetworkReachability.ReachableViaLocalAreaNetwork; }
        set { lock (Gate) _reachability = value; }
    }

    public static int TargetFrameRate
    {
        // Kept in EngineRuntime, outside Gate, so Reset here does not change it.
        get => EngineRuntime.TargetFrameRate;
        set => EngineRuntime.TargetFrameRate = value;
    }

    /// <summary>Text settings from app.json "settings" (addresses of publisher pages, probes, ...).</summary>
    public static IReadOnlyDictionary<string, string> Settings
    {
        get
        {
            lock (Gate)
            {
                // Each read builds a new merged dictionary, so the caller holds a snapshot that
                // later overrides do not alter, and the cached facts stay untouched. Keep the
                // result when looking up many keys.
                var all = new Dictionary<string, string>(Facts.Settings, StringComparer.Ordinal);
                foreach (var (k, v) in SettingOverrides)
                {
                    if (v == null) all.Remove(k);
                    else all[k] = v;
                }
                return all;
            }
        }
    }

    /// <summary>
    /// A setting hidden by a null override is gone from the merged copy, so it yields defaultValue
    /// just like one that never existed.
    /// </summary>
    public static string? GetSetting(string key, string? defaultValue = null) =>
        Settings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Overrides one setting; null hides it.</summary>
    public static void SetSetting(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) SettingOverrides[key] = value;
    }

    /// <summary>Screen facts of app.json "screen" (width, height, dpi); null where missing.</summary>
    internal static (int? Width, int? Height, float? Dpi) ScreenFacts
    {
        // Reading all three under one lock takes them from the same load of app.json. Screen
        // replaces a null with its own constant.
        get { lock (Gate) return (Facts.ScreenWidth, Facts.ScreenHeight, Facts.ScreenDpi); }
    }

    /// <summary>Opens an http or https address in the system browser; any other address is refused.</summary>
    public static void OpenURL(string? url)
    {
        if (!IsBrowsable(url, out var clean))
        {
            Log.Warning("OpenURL refused an address that is not http or https");
            return;
        }
        // Recorded before the launch, so the address is remembered even when UrlOpener throws.
        LastOpenedUrl = clean;
        // UrlOpener can be replaced by any delegate, so every exception type is caught; a failed
        // launch must not reach the game code that asked for it.
        try { UrlOpener(clean); }
        catch (Exception ex) { Log.Warning("OpenURL failed: " + ex.Message); }
    }

    /// <summary>Asks the frame loop to stop.</summary>
    public static void Quit() => EngineRuntime.Quit();

    public static void Quit(int exitCode) => EngineRuntime.Quit(exitCode);

    /// <summary>Overrides several facts at once (hosts and tests); arguments left null keep their value.</summary>
    public static void Configure(
        string? dataPath = null,
        string? persistentDataPath = null,
        string? identifier = null,
        string? version = null,
        string? productName = null,
        string? companyName = null,
        RuntimePlatform? platform = null,
        SystemLanguage? language = null,
        NetworkReachability? reachability = null,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        // One lock around all the assignments keeps other threads from seeing half of the new
        // configuration.
        lock (Gate)
        {
            // An empty string passes the null test but Normalize turns it into null, so passing ""
            // clears the path override instead of keeping it.
            if (dataPath != null) _dataPath = Normalize(dataPath);
            if (persistentDataPath != null) _persistentDataPath = Normalize(persistentDataPath);
            if (identifier != null) _identifier = identifier;
            if (version != null) _version = version;
            if (productName != null) _productName = productName;
            if (companyName != null) _companyName = companyName;
            if (platform != null) _platform = platform;
            if (language != null) _language = language;
            if (reachability != null) _reachability = reachability;
            // These are merged into the existing overrides; keys not named here keep their earlier
            // override.
            if (settings != null)
                foreach (var (k, v) in settings) SettingOverrides[k] = v;
        }
    }

    /// <summary>Reads app.json again at the next use of a fact.</summary>
    public static void Reload()
    {
        // Overrides survive this; only values that come from the file can change.
        lock (Gate) _facts = null;
    }

    /// <summary>Drops every override and the loaded facts (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _dataPath = _persistentDataPath = _streamingAssetsPath = _temporaryCachePath = null;
            _identifier = _version = _productName = _companyName = null;
            _platform = null;
            _language = null;
            _reachability = null;
            SettingOverrides.Clear();
            _facts = null;
            _factsPath = null;
            CreatedFolders.Clear();
        }
        // These two properties are not guarded by Gate, so they are restored after the lock is
        // released.
        UrlOpener = OpenWithSystemBrowser;
        LastOpenedUrl = null;
    }

    /// <summary>
    /// Gives the trimmed address in clean when it returns true, and an empty string when it returns
    /// false.
    /// </summary>
    internal static bool IsBrowsable(string? url, out string clean)
    {
        clean = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        var t = url.Trim();
        // Runs after Trim, so a trailing newline is dropped and accepted while one in the middle
        // causes a refusal.
        if (t.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(t, UriKind.Absolute, out var uri)) return false;
        // Uri stores the scheme in lower case, so "HTTPS:" passes too, while "file:" and "mailto:"
        // are refused.
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        clean = t;
        return true;
    }

    /// <summary>The browser launch: xdg-open with the address as its single argument, no shell.</summary>
    internal static ProcessStartInfo BrowserStartInfo(string url)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }

    private static void OpenWithSystemBrowser(string url)
    {
        try
        {
            // Disposing releases only the handle; the browser keeps running and nothing waits for
            // it. A missing xdg-open surfaces as the Win32Exception below, and other failures go
            // on to the catch in OpenURL.
            using var p = Process.Start(BrowserStartInfo(url));
        }
        catch (Win32Exception ex)
        {
            Log.Warning("OpenURL: no browser could be started (xdg-open): " + ex.Message);
        }
    }

    /// <summary>
    /// Callers must hold Gate, because the check and the two assignments belong together. A missing
    /// or unreadable file is cached as defaults as well, so a file that appears later is noticed
    /// only after Reload, Reset or a change of path.
    /// </summary>
    private static AppFacts Facts
    {
        get
        {
            var path = Path.Combine(_dataPath ?? Path.Combine(AppContext.BaseDirectory, "Data"), "app.json");
            if (_facts == null || _factsPath != path)
            {
                _facts = AppFacts.Read(path);
                _factsPath = path;
            }
            return _facts;
        }
    }

    /// <summary>
    /// Uses the XDG variable only if it holds a rooted path, then HOME, then the profile folder,
    /// then the temp folder. With XDG_CACHE_HOME set to "cache" and HOME to "/home/u", the relative
    /// value is ignored and the base becomes "/home/u/.cache".
    /// </summary>
    private static string DefaultUserFolder(string xdgVariable, string homeRelative)
    {
        var baseDir = Environment.GetEnvironmentVariable(xdgVariable);
        if (string.IsNullOrEmpty(baseDir) || !Path.IsPathRooted(baseDir))
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
            baseDir = Path.Combine(home, homeRelative);
        }
        // FolderName must clean both names first: Path.Combine discards everything before a rooted
        // part, so a name starting with "/" would otherwise replace baseDir.
        return Path.Combine(baseDir, FolderName(CompanyNameUnlocked, "DefaultCompany"), FolderName(ProductNameUnlocked, "DefaultProduct"));
    }

    /// <summary>
    /// Takes no lock itself; DefaultUserFolder reads it while its caller holds Gate.
    /// </summary>
    private static string CompanyNameUnlocked => _companyName ?? Facts.CompanyName;
    private static string ProductNameUnlocked => _productName ?? Facts.ProductName;

    /// <summary>A name from app.json as one folder name: never a path of its own.</summary>
    internal static string FolderName(string? name, string fallback)
    {
        if (string.IsNullOrWhiteSpace(name)) return fallback;
        var invalid = Path.GetInvalidFileNameChars();
        // The invalid set depends on the operating system, and on Linux it lacks the backslash and
        // most control characters, so those are tested separately. "A/B" becomes "A_B".
        var chars = name.Trim().Select(c => invalid.Contains(c) || c == '\\' || c == '/' || char.IsControl(c) ? '_' : c).ToArray();
        var s = new string(chars);
        // Both names consist of valid characters but mean the current or parent folder, so they
        // would lead out of the intended place.
        return s is "." or ".." ? fallback : s;
    }

    private static void EnsureFolder(string path)
    {
        lock (Gate)
        {
            // The disk is checked as well as the set, so a folder deleted while the program runs
            // is created again at the next use.
            if (CreatedFolders.Contains(path) && Directory.Exists(path)) return;
        }
        try
        {
            Directory.CreateDirectory(path);
            // Added only after success, so a failed creation is tried again at the next use. Two
            // threads may both get here; CreateDirectory accepts an existing folder and the set
            // ignores the duplicate.
            lock (Gate) CreatedFolders.Add(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot create the folder {path}: {ex.Message}");
        }
    }

    private static string? Normalize(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // "/data/" becomes "/data", so that StreamingAssetsPath can append its own slash; a lone
        // "/" is kept because trimming it would leave nothing.
        return path.Length > 1 ? path.TrimEnd('/') : path;
    }

    /// <summary>The language of a culture (or of a code such as "ko", "ko-KR", "zh_TW", "zh-Hans").</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        // The invariant culture has an empty name and so ends up as Unknown.
        if (culture == null || string.IsNullOrEmpty(culture.Name)) return SystemLanguage.Unknown;
        return LanguageOfCode(culture.Name) ?? SystemLanguage.Unknown;
    }

    /// <summary>
    /// Returns null for a code it does not know, leaving the choice to the caller: LanguageOf turns
    /// it into Unknown, while AppFacts.Read leaves the language unset so that the culture decides.
    /// </summary>
    internal static SystemLanguage? LanguageOfCode(string code)
    {
        // Brings the spellings to one form: "zh_TW" becomes "zh-tw", which splits into "zh" and
        // "tw" and gives ChineseTraditional.
        var c = code.Trim().Replace('_', '-').ToLowerInvariant();
        if (c.Length == 0) return null;
        var parts = c.Split('-');
        var lang = parts[0];
        if (lang == "zh")
        {
            var rest = parts.Skip(1).ToArray();
            if (rest.Contains("hant") || rest.Contains("tw") || rest.Contains("hk") || rest.Contains("mo")) return SystemLanguage.ChineseTraditional;
            // Plain "zh" and codes such as "zh-Hans" or "zh-SG" arrive here.
            return SystemLanguage.ChineseSimplified;
        }
        // Only the first part counts, so "pt-BR" and "pt-PT" both give Portuguese. "iw" and "in"
        // are the older codes for Hebrew and Indonesian.
        return lang switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "ms" => SystemLanguage.Malay,
            "no" or "nb" or "nn" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" or "sh" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => null,
        };
    }

    private sealed class AppFacts
    {
        /// <summary>
        /// The initial values are the defaults: Read overwrites a field only when the file holds a
        /// usable value, so a partial app.json works.
        /// </summary>
        public string Identifier = DefaultIdentifier;
        public string Version = DefaultVersion;
        public string ProductName = DefaultProductName;
        public string CompanyName = DefaultCompanyName;
        public RuntimePlatform Platform = RuntimePlatform.Android;
        public SystemLanguage? Language;
        public int? ScreenWidth;
        public int? ScreenHeight;
        public float? ScreenDpi;
        public Dictionary<string, string> Settings = new(StringComparer.Ordinal);

        public static AppFacts Read(string path)
        {
            var facts = new AppFacts();
            // A missing file is a normal case and gives the defaults without a warning.
            if (!File.Exists(path)) return facts;
            JObject root;
            try
            {
                // Without this setting Json.NET turns strings that look like dates into date
                // tokens, which Text would reject and the settings loop would write out
                // differently.
                using var reader = new JsonTextReader(new StreamReader(path)) { DateParseHandling = DateParseHandling.None };
                root = JObject.Load(reader);
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"app.json could not be read ({ex.Message}); using defaults");
                // Loading fails before any field is assigned, so the caller gets pure defaults,
                // not a mixture.
                return facts;
            }
            facts.Identifier = Text(root, "identifier") ?? facts.Identifier;
            facts.Version = Text(root, "version") ?? facts.Version;
            facts.ProductName = Text(root, "productName") ?? facts.ProductName;
            facts.CompanyName = Text(root, "companyName") ?? facts.CompanyName;
            var platform = Text(root, "platform");
            if (platform != null)
            {
                // Letter case is ignored, so "linuxplayer" works. TryParse also accepts any
                // number, and IsDefined then rejects one without a member, such as "99".
                if (Enum.TryParse<RuntimePlatform>(platform, true, out var p) && Enum.IsDefined(p)) facts.Platform = p;
                else Log.Warning($"app.json: unknown platform '{platform}'");
            }
            var language = Text(root, "language");
            if (language != null)
            {
                // Accepts a member name such as "Korean" first, then a code such as "ko-KR". A
                // bare number would parse as a member's position, so it is kept out here, finds no
                // code either and ends in the warning.
                if (Enum.TryParse<SystemLanguage>(language, true, out var l) && Enum.IsDefined(l) && !int.TryParse(language, out _)) facts.Language = l;
                else facts.Language = LanguageOfCode(language);
                if (facts.Language == null) Log.Warning($"app.json: unknown language '{language}'");
            }
            if (root["screen"] is JObject screen)
            {
                // Zero, negative and non-numeric sizes become null, so Screen uses its default.
                // The cast cuts off a fraction: 1080.9 gives 1080.
                facts.ScreenWidth = Number(screen, "width") is { } w && w > 0 ? (int)w : null;
                facts.ScreenHeight = Number(screen, "height") is { } h && h > 0 ? (int)h : null;
                facts.ScreenDpi = Number(screen, "dpi") is { } d && d > 0 ? (float)d : null;
            }
            if (root["settings"] is JObject settings)
            {
                foreach (var prop in settings.Properties())
                {
                    var v = prop.Value;
                    // A JSON null counts as absent, so GetSetting returns the caller's default for
                    // it.
                    if (v.Type == JTokenType.Null) continue;
                    // Everything is flattened to text. The invariant culture keeps 1.5 as "1.5" on
                    // systems that write a decimal comma, and arrays and objects become JSON on
                    // one line.
                    facts.Settings[prop.Name] = v.Type switch
                    {
                        JTokenType.String => (string)v!,
                        JTokenType.Boolean => (bool)v ? "true" : "false",
                        JTokenType.Integer or JTokenType.Float => Convert.ToString(((JValue)v).Value, CultureInfo.InvariantCulture) ?? "",
                        _ => v.ToString(Formatting.None),
                    };
                }
            }
            return facts;
        }

        /// <summary>
        /// Null for a missing, empty or non-string value, so a version written as the number 2 is
        /// ignored and the default stays.
        /// </summary>
        private static string? Text(JObject o, string name) =>
            o[name] is JValue { Type: JTokenType.String } v && !string.IsNullOrEmpty((string?)v) ? (string?)v : null;

        /// <summary>
        /// Only real JSON numbers count; a quoted "1080" gives null.
        /// </summary>
        private static double? Number(JObject o, string name) =>
            o[name] is JValue { Type: JTokenType.Integer or JTokenType.Float } v ? Convert.ToDouble(v.Value, CultureInfo.InvariantCulture) : null;
    }
}
