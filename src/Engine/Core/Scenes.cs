/*
 * Keeps the engine's scenes and carries out requests to load and unload them by name. A request is
 * checked at once, then queued as an operation; ProcessPending later resolves the name again,
 * unloads the old scenes for a single-mode load, runs the builder and completes the operation.
 * Names resolve first against the built-in builders, then against the registered providers. While
 * a builder runs, its scene is the creation scene that new root objects join. All of this state is
 * static, and Reset clears it.
 */
namespace Engine;

public enum LoadSceneMode
{
    Single,
    /// <summary>
    /// Keeps the loaded scenes, and makes the new one active only when no scene is active yet.
    /// </summary>
    Additive,
}

public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Where the scene came from: "builtin/Name" or the bundle's scene path.</summary>
    public string Path { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>
    /// Builds a new array on each read, so Unload can destroy roots while looping over it.
    /// Destroyed objects still in the list are filtered out.
    /// </summary>
    public IReadOnlyList<GameObject> RootObjects => _roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(GameObject g)
    {
        if (!_roots.Contains(g)) _roots.Add(g);
    }

    internal void RemoveRoot(GameObject g) => _roots.Remove(g);

    internal int IndexOfRoot(GameObject g) => _roots.IndexOf(g);

    /// <summary>
    /// The index applies to the list after the object is taken out. With roots A, B, C, moving A to
    /// 2 leaves B, C and inserts at 2, giving B, C, A; an index of 9 is clamped to the same place.
    /// An object that is not a root here is not added.
    /// </summary>
    internal void MoveRoot(GameObject g, int index)
    {
        if (!_roots.Remove(g)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), g);
    }

    public override string ToString() => Name;
}

/// <summary>Builds a scene's objects. Game code and bundles name their scenes' builders by full type name.</summary>
public interface ISceneBuilder
{
    void Build(Scene scene);
}

/// <summary>Somewhere scenes come from besides the built-in ones (open bundles).</summary>
public interface ISceneProvider
{
    /// <summary>Finds a scene by name or path; gives its name and builder.</summary>
    bool TryResolve(string nameOrPath, out string sceneName, out string scenePath, out Action<Scene>? build);
}

public sealed class SceneLoadOperation : AsyncOperation
{
    private bool _done;

    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public Scene? Scene { get; internal set; }
    public string? Error { get; internal set; }

    /// <summary>When false the load waits (after reaching 0.9 progress) until set to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public override bool IsDone => _done;
    /// <summary>
    /// Has just two values: 0.9 from creation until Finish, then 1.
    /// </summary>
    public override float Progress => _done ? 1f : 0.9f;

    /// <summary>
    /// Ends failed loads as well as successful ones, so Error or Scene is set beforehand for
    /// completion handlers to read.
    /// </summary>
    internal void Finish()
    {
        _done = true;
        RaiseCompleted();
    }
}

/// <summary>
/// Scenes by name. Loads happen in the next frame, after posted work and before Start and Update;
/// a single-mode load destroys every object of the loaded scenes except those kept with
/// <see cref="GameObject.DontDestroyOnLoad"/>.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> BuiltIn = new(StringComparer.Ordinal);
    private static readonly List<ISceneProvider> Providers = new();
    private static readonly List<Scene> Loaded = new();
    private static readonly List<SceneLoadOperation> Pending = new();
    private static Scene? _active;

    /// <summary>
    /// Kept out of Loaded, which is why a single-mode load does not unload it.
    /// </summary>
    internal static Scene DontDestroyScene { get; private set; } = new("DontDestroyOnLoad", "DontDestroyOnLoad");

    /// <summary>Scene that new root objects join: the one being built, else the active scene.</summary>
    internal static Scene CreationScene => _building ?? ActiveScene;

    /// <summary>
    /// Non-null only while ProcessPending runs a builder.
    /// </summary>
    private static Scene? _building;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    public static Scene ActiveScene
    {
        get
        {
            // The first read with no active scene creates an empty one and adds it to Loaded,
            // without raising ActiveSceneChanged.
            if (_active == null)
            {
                _active = new Scene("Untitled", "builtin/Untitled") { IsLoaded = true };
                Loaded.Add(_active);
            }
            return _active;
        }
    }

    public static IReadOnlyList<Scene> LoadedScenes => Loaded.ToArray();

    /// <summary>
    /// Evaluated lazily over the live list, so loading or unloading a scene during the enumeration
    /// makes it throw.
    /// </summary>
    internal static IEnumerable<Scene> AllScenes() => Loaded.Append(DontDestroyScene);

    public static void RegisterBuiltIn(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        BuiltIn[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public static void RegisterBuiltIn(string name, ISceneBuilder builder) => RegisterBuiltIn(name, builder.Build);

    public static bool IsBuiltIn(string name) => BuiltIn.ContainsKey(name);

    public static void AddProvider(ISceneProvider provider)
    {
        if (!Providers.Contains(provider)) Providers.Add(provider);
    }

    public static void RemoveProvider(ISceneProvider provider) => Providers.Remove(provider);

    /// <summary>True when a scene of that name can be loaded now.</summary>
    public static bool CanLoad(string name) => Resolve(name, out _, out _, out _);

    public static Scene? GetSceneByName(string name) => Loaded.FirstOrDefault(s => s.Name == name);

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        // An unknown name gives back an operation that is already done and has Error set; nothing
        // is thrown or queued.
        if (!Resolve(name, out _, out _, out _))
        {
            op.Error = $"Scene '{name}' couldn't be loaded because it has not been added to the build settings or no open bundle holds it.";
            Log.Error(op.Error);
            op.Finish();
            return op;
        }
        Pending.Add(op);
        return op;
    }

    public static void UnloadScene(string name)
    {
        var s = GetSceneByName(name);
        if (s == null) return;
        Unload(s);
        // The first remaining scene takes over. If none is left, an empty one does, and SetActive
        // adds it to Loaded.
        if (_active == s) SetActive(Loaded.FirstOrDefault() ?? new Scene("Untitled", "builtin/Untitled") { IsLoaded = true });
    }

    public static void SetActiveScene(Scene s)
    {
        if (!Loaded.Contains(s)) throw new ArgumentException("scene is not loaded", nameof(s));
        SetActive(s);
    }

    private static void SetActive(Scene s)
    {
        var old = _active;
        _active = s;
        if (!Loaded.Contains(s)) Loaded.Add(s);
        if (old != null && old != s) ActiveSceneChanged?.Invoke(old, s);
    }

    /// <summary>
    /// A built-in name wins over a provider's, and providers are asked in the order they were
    /// added. A provider's match without a builder is passed over.
    /// </summary>
    private static bool Resolve(string nameOrPath, out string name, out string path, out Action<Scene>? build)
    {
        if (BuiltIn.TryGetValue(nameOrPath, out build))
        {
            name = nameOrPath;
            path = "builtin/" + nameOrPath;
            return true;
        }
        foreach (var p in Providers.ToArray())
            if (p.TryResolve(nameOrPath, out name, out path, out build) && build != null) return true;
        name = nameOrPath;
        path = "";
        build = null;
        return false;
    }

    /// <summary>True when a requested scene load will run at the start of the next frame.</summary>
    internal static bool HasPendingLoad => Pending.Exists(p => p.AllowSceneActivation);

    /// <summary>Runs the loads requested before this frame.</summary>
    internal static void ProcessPending()
    {
        if (Pending.Count == 0) return;
        // Taken as a snapshot: loads requested by builders or handlers during this pass wait for
        // the next one, and operations held back by AllowSceneActivation stay queued.
        var batch = Pending.Where(p => p.AllowSceneActivation).ToArray();
        foreach (var op in batch)
        {
            Pending.Remove(op);
            // A provider may have been removed since the request. Checking before the unload keeps
            // the current scenes when the name no longer resolves.
            if (!Resolve(op.SceneName, out var name, out var path, out var build))
            {
                op.Error = $"Scene '{op.SceneName}' is no longer available.";
                Log.Error(op.Error);
                op.Finish();
                continue;
            }
            if (op.Mode == LoadSceneMode.Single)
                foreach (var s in Loaded.ToArray()) Unload(s);
            var scene = new Scene(name, path);
            Loaded.Add(scene);
            // Runs before the builder, so ActiveSceneChanged handlers see a scene with no objects
            // and IsLoaded still false.
            if (op.Mode == LoadSceneMode.Single || _active == null) SetActive(scene);
            var prev = _building;
            _building = scene;
            // A builder that throws is only logged: the scene stays loaded with whatever was
            // built, and the operation completes without Error.
            try { build!(scene); }
            catch (Exception ex) { Log.Exception(ex); }
            finally { _building = prev; }
            scene.IsLoaded = true;
            op.Scene = scene;
            try { SceneLoaded?.Invoke(scene, op.Mode); }
            catch (Exception ex) { Log.Exception(ex); }
            op.Finish();
        }
    }

    /// <summary>
    /// Leaves _active alone, so callers must choose the next active scene. SceneUnloaded is raised
    /// after the scene has left Loaded.
    /// </summary>
    private static void Unload(Scene s)
    {
        foreach (var root in s.RootObjects) World.DestroyNow(root);
        s.IsLoaded = false;
        Loaded.Remove(s);
        try { SceneUnloaded?.Invoke(s); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>
    /// Forgets scenes without destroying their objects or raising SceneUnloaded, and drops event
    /// subscribers, who must subscribe again.
    /// </summary>
    internal static void Reset()
    {
        BuiltIn.Clear();
        Providers.Clear();
        Loaded.Clear();
        Pending.Clear();
        _active = null;
        _building = null;
        DontDestroyScene = new Scene("DontDestroyOnLoad", "DontDestroyOnLoad") { IsLoaded = true };
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }
}
