using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// The engine's plain key-value preferences: whole numbers, reals and texts, each keeping its type.
/// One JSON object in "prefs.json" in the persistent data folder, for example
/// <c>{"PrivatePolicy":1,"Volume":0.5,"Language":"Korean"}</c>: a JSON integer is an int, a JSON
/// real (always written with a fraction or exponent) is a float, a JSON string is a text.
/// Loaded at first use (and again when the persistent data folder changes), written as a whole by
/// <see cref="Save"/> and when the application quits; the write replaces the file atomically.
/// A damaged file is set aside as "prefs.json.bad" and the store starts empty.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    public const string DamagedSuffix = ".bad";

    private static readonly object Gate = new();
    private static Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private static string? _folder;
    private static bool _dirty;
    private static bool _quitHooked;
    private static bool _resetHooked;

    /// <summary>The file the store is kept in.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static void SetString(string key, string? value) => Set(key, value ?? "");

    /// <summary>The stored whole number; <paramref name="defaultValue"/> when missing or stored as another type.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Get(key) is int i ? i : defaultValue;

    /// <summary>The stored real; <paramref name="defaultValue"/> when missing or stored as another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key) is float f ? f : defaultValue;

    /// <summary>The stored text; <paramref name="defaultValue"/> when missing or stored as another type.</summary>
    public static string GetString(string key, string defaultValue = "") => Get(key) is string s ? s : defaultValue;

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return _values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (_values.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (_values.Count > 0) _dirty = true;
            _values.Clear();
        }
    }

    /// <summary>
    /// Writes the store when it changed since the last write. A failed write is logged, the old file
    /// stays as it was and the changes are kept for the next try.
    /// </summary>
    public static void Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (!_dirty) return;
            WriteTo(_folder!);
        }
    }

    /// <summary>Forgets the store in memory without writing it; the next use reads the file again (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _values = new Dictionary<string, object>(StringComparer.Ordinal);
            _folder = null;
            _dirty = false;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    private static object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out var v) ? v : null;
        }
    }

    private static void EnsureLoaded()
    {
        HookLifecycle();
        var folder = Application.PersistentDataPath;
        if (_folder == folder) return;
        if (_folder != null && _dirty)
        {
            // The data folder moved with unsaved changes: keep them where they were made.
            if (Directory.Exists(_folder)) WriteTo(_folder);
            else Log.Warning("preferences changed in a data folder that is gone were not saved");
        }
        _values = Read(folder);
        _folder = folder;
        _dirty = false;
    }

    private static void HookLifecycle()
    {
        if (!_resetHooked)
        {
            // A restart of the engine drops its Quitting hooks: hook again at the next use.
            EngineRuntime.ResetRequested += () => { lock (Gate) _quitHooked = false; };
            _resetHooked = true;
        }
        if (!_quitHooked)
        {
            EngineRuntime.Quitting += SaveAtQuit;
            _quitHooked = true;
        }
    }

    private static void SaveAtQuit()
    {
        try { Save(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static void WriteTo(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            AtomicFile.WriteAllText(path, Serialize(_values));
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences could not be saved to {path}: {ex.Message}");
        }
    }

    internal static string Serialize(IReadOnlyDictionary<string, object> values)
    {
        var sb = new StringBuilder();
        using (var w = new JsonTextWriter(new StringWriter(sb, CultureInfo.InvariantCulture)))
        {
            w.Formatting = Formatting.Indented;
            w.FloatFormatHandling = FloatFormatHandling.Symbol;
            w.WriteStartObject();
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(k);
                switch (v)
                {
                    case int i: w.WriteValue(i); break;
                    case float f: w.WriteValue(f); break;
                    default: w.WriteValue((string)v); break;
                }
            }
            w.WriteEndObject();
        }
        return sb.ToString();
    }

    private static Dictionary<string, object> Read(string folder)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = Path.Combine(folder, FileName);
        string text;
        try
        {
            if (!File.Exists(path)) return values;
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences could not be read from {path}: {ex.Message}; starting empty");
            return values;
        }
        if (string.IsNullOrWhiteSpace(text)) return values;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            var root = JObject.Load(reader);
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment) throw new JsonReaderException("text after the preferences object");
            }
            foreach (var p in root.Properties())
            {
                switch (p.Value.Type)
                {
                    case JTokenType.Integer:
                        var n = (long)p.Value;
                        if (n is >= int.MinValue and <= int.MaxValue) values[p.Name] = (int)n;
                        else values[p.Name] = (float)n;
                        break;
                    case JTokenType.Float:
                        values[p.Name] = (float)(double)p.Value;
                        break;
                    case JTokenType.String:
                        values[p.Name] = (string)p.Value!;
                        break;
                    default:
                        Log.Warning($"preferences: the value of '{p.Name}' is not a number or a text and is ignored");
                        break;
                }
            }
            return values;
        }
        catch (Exception ex) when (ex is JsonException or InvalidCastException or OverflowException)
        {
            var aside = path + DamagedSuffix;
            Log.Warning($"preferences file {path} is damaged ({ex.Message}); starting empty, the file is kept as {aside}");
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception mv) when (mv is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the damaged preferences file could not be set aside: {mv.Message}");
            }
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }
}
