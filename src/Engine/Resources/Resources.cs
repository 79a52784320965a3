using Newtonsoft.Json;

namespace Engine;

/// <summary>
/// Packaged resources under the install folder's "Data/Resources", loaded by a relative path
/// without extension ("GalvorSDK/CommonSetupData"). Text assets come from .txt, .json, .csv, .bytes
/// or .xml files, textures and sprites from .png, audio from .wav, .ogg or .mp3; any other class is
/// read from a .json file with the JSON object mapper. A missing resource is null. Nothing is cached.
/// </summary>
public static class Resources
{
    public static readonly string[] TextExtensions = [".txt", ".json", ".csv", ".bytes", ".xml"];
    public static readonly string[] ImageExtensions = [".png"];
    public static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3"];

    private static string? _root;

    /// <summary>Settings of the object mapper for typed resources: dates stay texts.</summary>
    public static JsonSerializerSettings JsonSettings { get; } = new()
    {
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    /// <summary>The resources folder; <see cref="Application.DataPath"/> + "/Resources" unless set (null restores that).</summary>
    public static string Root
    {
        get => _root ?? Application.DataPath + "/Resources";
        set => _root = string.IsNullOrEmpty(value) ? null : value.TrimEnd('/');
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> as a <paramref name="type"/>, or null.</summary>
    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var full = Resolve(path);
        if (full == null) return null;
        var name = Path.GetFileName(full);

        if (type == typeof(TextAsset)) return LoadText(full, name);
        if (type == typeof(string)) return LoadText(full, name)?.Text;
        if (type == typeof(byte[])) return LoadText(full, name)?.Bytes;
        if (type == typeof(Texture2D)) return LoadTexture(full, name);
        if (type == typeof(Sprite)) return LoadTexture(full, name) is { } t ? new Sprite(name, t) : null;
        if (type == typeof(AudioClip)) return LoadAudio(full, name);
        if (type == typeof(object) || type == typeof(Asset))
            return (object?)LoadText(full, name) ?? (object?)LoadTexture(full, name) ?? LoadAudio(full, name);
        return LoadJson(full, type);
    }

    /// <summary>
    /// A typed resource's JSON text read as a <paramref name="type"/> with <see cref="JsonSettings"/>;
    /// a <see cref="JsonException"/> when it is not one. Plain data classes (the setup assets) are
    /// read without the object mapper's first use, which costs tens of milliseconds.
    /// </summary>
    public static object? ReadJson(string text, Type type) =>
        PlainJson.TryRead(text, type, JsonSettings, out var plain) ? plain : JsonConvert.DeserializeObject(text, type, JsonSettings);

    public static ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    /// <summary>Loads the resource on the thread pool; the request is done on the main thread in a later frame.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new ResourceRequest();
        Task.Run(() =>
        {
            object? asset;
            try { asset = Load(path, type); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Resources.LoadAsync: '{path}' could not be read: {ex.Message}");
                asset = null;
            }
            MainThread.Post(() => request.Finish(asset));
        });
        return request;
    }

    /// <summary>Drops the root override (tests).</summary>
    public static void Reset() => _root = null;

    /// <summary>The absolute path (without extension) of a resource path that stays inside the root; null otherwise.</summary>
    internal static string? Resolve(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (path.Contains('\\') || path.Contains('\0') || path.StartsWith('/') || Path.IsPathRooted(path))
        {
            Log.Warning($"Resources.Load: '{path}' is not a relative resource path");
            return null;
        }
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return null;
        if (segments.Any(s => s is ".." or "."))
        {
            Log.Warning($"Resources.Load: '{path}' leaves the resources folder");
            return null;
        }
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, string.Join('/', segments)));
        if (!full.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal)) return null;
        return full;
    }

    private static string? FirstExisting(string full, string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var p = full + ext;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static TextAsset? LoadText(string full, string name)
    {
        var p = FirstExisting(full, TextExtensions);
        return p == null ? null : new TextAsset(name, File.ReadAllBytes(p));
    }

    private static Texture2D? LoadTexture(string full, string name)
    {
        var p = FirstExisting(full, ImageExtensions);
        return p == null ? null : new Texture2D(name, File.ReadAllBytes(p));
    }

    private static AudioClip? LoadAudio(string full, string name)
    {
        var p = FirstExisting(full, AudioExtensions);
        return p == null ? null : new AudioClip(name, File.ReadAllBytes(p), Path.GetExtension(p).TrimStart('.'));
    }

    private static object? LoadJson(string full, Type type)
    {
        var p = full + ".json";
        if (!File.Exists(p)) return null;
        try
        {
            var text = File.ReadAllText(p);
            var value = ReadJson(text, type);
            if (value is Asset a && string.IsNullOrEmpty(a.Name)) a.Name = Path.GetFileName(full);
            return value;
        }
        catch (JsonException ex)
        {
            Log.Error($"Resources.Load: {p} is not a valid {type.Name}: {ex.Message}");
            return null;
        }
    }
}

/// <summary>A packaged resource being loaded; polled per frame, done on the main thread.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private volatile bool _done;

    internal ResourceRequest() { }

    /// <summary>The loaded resource, or null while running and when there is none.</summary>
    public object? Asset { get; private set; }

    public override bool IsDone => _done;

    internal void Finish(object? asset)
    {
        Asset = asset;
        _done = true;
        RaiseCompleted();
    }
}
