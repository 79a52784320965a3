using Newtonsoft.Json;

namespace Engine.Bundles;

/// <summary>
/// An open bundle. Opening reads the whole container, checks the index and the content hash, and
/// gives no bundle (one error line in the log) when anything is wrong. While open, its scenes can be
/// loaded by name or path through <see cref="SceneManager"/>. Loaded objects are kept per asset and
/// type, so loading the same asset twice gives the same object.
/// </summary>
public sealed class AssetBundle
{
    private static readonly object RegistryGate = new();
    private static readonly List<AssetBundle> Loaded = new();

    private readonly object _gate = new();
    private readonly BundleIndex _index;
    private readonly IBundleStore _data;
    private readonly Dictionary<string, BundleAssetEntry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, Type Type), object> _cache = new();
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly SceneProvider _scenes;

    static AssetBundle()
    {
        EngineRuntime.ResetRequested += () => UnloadAllAssetBundles(true);
    }

    private AssetBundle(BundleContent content, string source)
    {
        _index = content.Index;
        _data = content.Store;
        Source = source;
        foreach (var a in _index.Assets)
        {
            _byName.TryAdd(a.Path, a);
            var file = a.Path[(a.Path.LastIndexOf('/') + 1)..];
            _byName.TryAdd(file, a);
            var dot = file.LastIndexOf('.');
            if (dot > 0) _byName.TryAdd(file[..dot], a);
        }
        _scenes = new SceneProvider(this);
    }

    public string Name => _index.Name;

    public IReadOnlyList<string> Dependencies => _index.Dependencies;

    /// <summary>Lower-case hex SHA-256 of the content, as the index gives it (checked at open).</summary>
    public string ContentHash => _index.ContentHash;

    /// <summary>Where the bundle was opened from: a file path or "memory".</summary>
    public string Source { get; }

    /// <summary>True for a bundle that holds scenes and no assets.</summary>
    public bool IsStreamedSceneAssetBundle => _index.Scenes.Count > 0 && _index.Assets.Count == 0;

    public bool IsUnloaded { get; private set; }

    // ---- opening -------------------------------------------------------------------------

    /// <summary>
    /// Opens a bundle file. The content is checked while streaming through it once; asset bytes are
    /// read from the file when loaded, so an open file bundle holds its index, not its content. The
    /// bundle keeps the file open: replacing the file (a rename over it) does not change the open bundle.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, null);

    /// <summary>
    /// Opens a bundle file that must name itself <paramref name="expectedName"/> inside: one that
    /// names itself otherwise is refused before it is registered, so it never takes the place of
    /// the open bundle of its inner name.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, string? expectedName)
    {
        var content = OpenFile(path, expectedName);
        return content == null ? null : Register(content, path);
    }

    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        if (binary == null)
        {
            Log.Error("Failed to load bundle from memory: no data");
            return null;
        }
        return OpenAndRegister(binary, "memory");
    }

    /// <summary>Reads and checks the file on the thread pool; completes on the main thread in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => LoadFromFileAsync(path, null);

    /// <summary>As <see cref="LoadFromFileAsync(string)"/>, refusing a bundle that does not name itself <paramref name="expectedName"/> inside.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, string? expectedName)
    {
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            var content = OpenFile(path, expectedName);
            MainThread.Post(() =>
            {
                if (content != null && request.IsAbandoned)
                {
                    content.Dispose();
                    content = null;
                }
                request.Finish(content == null ? null : Register(content, path));
            });
        });
        return request;
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary)
    {
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            BundleContent? content = null;
            if (binary == null) Log.Error("Failed to load bundle from memory: no data");
            else content = Open(binary, "memory");
            MainThread.Post(() => request.Finish(content == null ? null : Register(content, "memory")));
        });
        return request;
    }

    private static BundleContent? OpenFile(string path, string? expectedName)
    {
        var content = BundleFormat.TryReadFile(path, out var error);
        if (content == null) Log.Error($"Failed to load bundle from '{path}': {error}");
        else if (expectedName != null && !string.Equals(content.Index.Name, expectedName, StringComparison.Ordinal))
        {
            Log.Error($"Failed to load bundle from '{path}': it names itself '{content.Index.Name}', not '{expectedName}'");
            content.Dispose();
            return null;
        }
        return content;
    }

    private static AssetBundle? OpenAndRegister(byte[] bytes, string source)
    {
        var content = Open(bytes, source);
        return content == null ? null : Register(content, source);
    }

    private static BundleContent? Open(byte[] bytes, string source)
    {
        var content = BundleFormat.TryRead(bytes, out var error);
        if (content == null) Log.Error($"Failed to load bundle from '{source}': {error}");
        return content;
    }

    private static AssetBundle? Register(BundleContent content, string source)
    {
        var bundle = new AssetBundle(content, source);
        // A newer copy of an open bundle (a patched copy of a built-in one, say) takes its place:
        // the open one is unloaded first, keeping the objects it already handed out.
        AssetBundle? old;
        lock (RegistryGate) old = Loaded.FirstOrDefault(b => string.Equals(b.Name, bundle.Name, StringComparison.Ordinal));
        if (old != null)
        {
            Log.Info($"Bundle '{bundle.Name}' from '{source}' replaces the open copy from '{old.Source}'");
            old.Unload(false);
        }
        lock (RegistryGate) Loaded.Add(bundle);
        SceneManager.AddProvider(bundle._scenes);
        return bundle;
    }

    // ---- registry ------------------------------------------------------------------------

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (RegistryGate) return Loaded.ToArray();
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>
    /// Closes the bundle: its scenes leave scene loading and its assets can no longer be loaded.
    /// With <paramref name="unloadAllLoadedObjects"/> the bundle also forgets the objects it handed out.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (RegistryGate)
        {
            if (IsUnloaded) return;
            IsUnloaded = true;
            Loaded.Remove(this);
        }
        SceneManager.RemoveProvider(_scenes);
        lock (_gate)
        {
            _data.Dispose();
            if (unloadAllLoadedObjects)
            {
                _cache.Clear();
                _textures.Clear();
            }
        }
    }

    // ---- names ---------------------------------------------------------------------------

    public string[] GetAllAssetNames() => _index.Assets.Select(a => a.Path).ToArray();

    public string[] GetAllScenePaths() => _index.Scenes.Select(s => s.Path).ToArray();

    /// <summary>True when an asset answers to the name (full path, file name, or file name without extension; any case).</summary>
    public bool Contains(string name) => Find(name) != null;

    private BundleAssetEntry? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return _byName.GetValueOrDefault(name.ToLowerInvariant());
    }

    // ---- loading -------------------------------------------------------------------------

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen(name)) return null;
        var a = Find(name);
        return a == null ? null : Get(a, type);
    }

    public T[] LoadAssetWithSubAssets<T>(string name) where T : class =>
        LoadAssetWithSubAssets(name, typeof(T)).OfType<T>().ToArray();

    public object[] LoadAssetWithSubAssets(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen(name)) return [];
        var a = Find(name);
        return a == null ? [] : GetWithSubAssets(a, type);
    }

    /// <summary>Every asset (and sprite sub-asset) that can be had as <typeparamref name="T"/>, in index order.</summary>
    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    public object[] LoadAllAssets(Type type)
    {
        if (!CheckOpen("(all)")) return [];
        return _index.Assets.SelectMany(a => GetWithSubAssets(a, type)).ToArray();
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Async(() =>
        {
            var a = Find(name);
            var asset = a == null ? null : Get(a, type);
            return (asset, asset == null ? [] : new[] { asset });
        }, name);
    }

    public AssetBundleRequest LoadAssetWithSubAssetsAsync<T>(string name) where T : class =>
        LoadAssetWithSubAssetsAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Async(() =>
        {
            var a = Find(name);
            var all = a == null ? [] : GetWithSubAssets(a, type);
            return (all.FirstOrDefault(), all);
        }, name);
    }

    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : class => LoadAllAssetsAsync(typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Async(() =>
        {
            var all = _index.Assets.SelectMany(a => GetWithSubAssets(a, type)).ToArray();
            return (all.FirstOrDefault(), all);
        }, "(all)");
    }

    private AssetBundleRequest Async(Func<(object? Asset, object[] All)> work, string name)
    {
        var request = new AssetBundleRequest();
        if (!CheckOpen(name))
        {
            MainThread.Post(() => request.Finish(null, []));
            return request;
        }
        Task.Run(() =>
        {
            (object? Asset, object[] All) result;
            try { result = work(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                result = (null, []);
            }
            MainThread.Post(() => request.Finish(result.Asset, result.All));
        });
        return request;
    }

    private bool CheckOpen(string name)
    {
        if (!IsUnloaded) return true;
        Log.Error($"Cannot load '{name}': the bundle '{Name}' has been unloaded");
        return false;
    }

    private object[] GetWithSubAssets(BundleAssetEntry a, Type type)
    {
        if (a.Type == BundleFormat.Sprite && (type == typeof(Sprite) || type == typeof(Asset) || type == typeof(object)))
        {
            var list = new List<object>();
            if (type != typeof(Sprite) && Get(a, typeof(Texture2D)) is { } tex) list.Add(tex);
            list.AddRange(Sprites(a));
            return list.ToArray();
        }
        var main = Get(a, type);
        return main == null ? [] : [main];
    }

    private Sprite[] Sprites(BundleAssetEntry a)
    {
        lock (_gate)
        {
            if (_cache.TryGetValue((a.Path, typeof(Sprite[])), out var cached)) return (Sprite[])cached;
            var tex = Texture(a);
            if (tex == null) return [];
            var sprites = a.Sprites.Count == 0
                ? [new Sprite(tex.Name, tex)]
                : a.Sprites.Select(s => new Sprite(s.Name, tex, new Rect(s.X, s.Y, s.Width, s.Height))).ToArray();
            _cache[(a.Path, typeof(Sprite[]))] = sprites;
            return sprites;
        }
    }

    private object? Get(BundleAssetEntry a, Type type)
    {
        lock (_gate)
        {
            if (_cache.TryGetValue((a.Path, type), out var cached)) return cached;
            var made = Make(a, type);
            if (made != null) _cache[(a.Path, type)] = made;
            return made;
        }
    }

    private object? Make(BundleAssetEntry a, Type type)
    {
        var general = type == typeof(object) || type == typeof(Asset);
        switch (a.Type)
        {
            case BundleFormat.TextAsset:
                return general || type == typeof(TextAsset) ? Text(a) : null;
            case BundleFormat.Json:
                if (general || type == typeof(TextAsset)) return Text(a);
                if (typeof(Asset).IsAssignableFrom(type)) return null;
                return FromJson(a, type);
            case BundleFormat.Texture2D:
                if (general || type == typeof(Texture2D)) return Texture(a);
                return type == typeof(Sprite) && Texture(a) is { } t ? new Sprite(t.Name, t) : null;
            case BundleFormat.Sprite:
                if (general || type == typeof(Texture2D)) return Texture(a);
                return type == typeof(Sprite) ? Sprites(a).FirstOrDefault() : null;
            case BundleFormat.AudioClip:
                if (!(general || type == typeof(AudioClip))) return null;
                var bytes = Bytes(a);
                return bytes == null ? null : new AudioClip(BaseName(a.Path), bytes, a.Format ?? Path.GetExtension(a.Path).TrimStart('.'));
            default:
                return null;
        }
    }

    private TextAsset? Text(BundleAssetEntry a) => Bytes(a) is { } b ? new TextAsset(BaseName(a.Path), b) : null;

    private Texture2D? Texture(BundleAssetEntry a)
    {
        if (_textures.TryGetValue(a.Path, out var t)) return t;
        var bytes = Bytes(a);
        if (bytes == null) return null;
        t = new Texture2D(BaseName(a.Path), bytes);
        _textures[a.Path] = t;
        return t;
    }

    private object? FromJson(BundleAssetEntry a, Type type)
    {
        var text = Text(a)?.Text;
        if (text == null) return null;
        try
        {
            return JsonConvert.DeserializeObject(text, type, BundleFormat.JsonSettings);
        }
        catch (JsonException ex)
        {
            Log.Error($"Cannot read asset '{a.Path}' of bundle '{Name}' as {type.Name}: {ex.Message}");
            return null;
        }
    }

    private byte[]? Bytes(BundleAssetEntry a)
    {
        try
        {
            return _data.Read(a.Entry);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ObjectDisposedException)
        {
            Log.Error($"Cannot read asset '{a.Path}' of bundle '{Name}': {ex.Message}");
            return null;
        }
    }

    private static string BaseName(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    public override string ToString() => $"AssetBundle {Name}";

    // ---- scenes --------------------------------------------------------------------------

    private sealed class SceneProvider(AssetBundle bundle) : ISceneProvider
    {
        public bool TryResolve(string nameOrPath, out string sceneName, out string scenePath, out Action<Scene>? build)
        {
            sceneName = nameOrPath;
            scenePath = "";
            build = null;
            if (bundle.IsUnloaded || string.IsNullOrEmpty(nameOrPath)) return false;
            var lower = nameOrPath.ToLowerInvariant();
            var s = bundle._index.Scenes.FirstOrDefault(x => string.Equals(x.Name, nameOrPath, StringComparison.Ordinal))
                    ?? bundle._index.Scenes.FirstOrDefault(x => string.Equals(x.Path, lower, StringComparison.Ordinal));
            if (s == null) return false;
            var type = TypeRegistry.FindType(s.Builder);
            if (type == null || !typeof(ISceneBuilder).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            {
                Log.Warning($"Scene '{s.Name}' of bundle '{bundle.Name}' names the builder '{s.Builder}', which no registered code provides");
                return false;
            }
            sceneName = s.Name;
            scenePath = s.Path;
            build = scene => ((ISceneBuilder)Activator.CreateInstance(type)!).Build(scene);
            return true;
        }
    }
}

/// <summary>A bundle being opened; polled per frame, done on the main thread.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private volatile bool _done;

    internal AssetBundleCreateRequest() { }

    /// <summary>The opened bundle, or null while running and when the open failed or was abandoned.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>True once <see cref="Abandon"/> was called.</summary>
    public bool IsAbandoned { get; private set; }

    /// <summary>The caller no longer wants the bundle: an open still under way ends without registering it (no bundle).</summary>
    public void Abandon()
    {
        if (!_done) IsAbandoned = true;
    }

    public override bool IsDone => _done;

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        _done = true;
        RaiseCompleted();
    }
}

/// <summary>An asset load from a bundle; polled per frame, done on the main thread.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private volatile bool _done;

    internal AssetBundleRequest() { }

    /// <summary>The asset (the first one for loads of several), or null.</summary>
    public object? Asset { get; private set; }

    public object[] AllAssets { get; private set; } = [];

    public override bool IsDone => _done;

    internal void Finish(object? asset, object[] all)
    {
        Asset = asset;
        AllAssets = all;
        _done = true;
        RaiseCompleted();
    }
}
