using System.Reflection;

namespace Engine;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    DontSave = 2,
    HideAndDontSave = HideInHierarchy | DontSave,
}

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed (at the end of the frame, or at once for DestroyImmediate).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending;

    public abstract string Name { get; set; }

    public HideFlags HideFlags { get; set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive(this EngineObject? o) => o is { IsDestroyed: false };
}

/// <summary>
/// A named node of a scene. Objects form a tree; an object is active in the hierarchy when it and
/// all its parents are active.
///
/// Lifecycle of the behaviours on an object, in this fixed order:
/// Awake (when added to an object active in the hierarchy, else when the object first becomes active),
/// OnEnable (right after Awake, and whenever it becomes enabled and active again),
/// Start (once, in the next frame's update phase, before its first Update),
/// Update and LateUpdate (every frame while enabled and active),
/// OnDisable (when disabled, deactivated or destroyed), OnDestroy (when destroyed),
/// OnApplicationQuit (to every live behaviour when the loop quits, before the last OnDisable/OnDestroy).
/// </summary>
public sealed class GameObject : EngineObject
{
    private string _name;
    private readonly List<Component> _components = new();
    private readonly List<GameObject> _children = new();
    private bool _activeSelf = true;

    public GameObject(string? name = null, GameObject? parent = null)
    {
        _name = name ?? "New Game Object";
        World.Register(this);
        if (parent != null)
        {
            Parent = parent;
            parent._children.Add(this);
            Scene = parent.Scene;
        }
        else
        {
            Scene = SceneManager.CreationScene;
            Scene.AddRoot(this);
        }
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public Scene Scene { get; internal set; } = null!;

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            // A loop rather than a recursive call: the frame loop asks this of every behaviour.
            for (var g = this; g != null; g = g.Parent)
                if (!g._activeSelf || g.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Free-form tag for lookups.</summary>
    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public GameObject Root => Parent == null ? this : Parent.Root;

    public void SetParent(GameObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot become its own descendant");
        var wasActive = ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        World.ActivityChanged();
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene!.AddRoot(this);
        }
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    /// <summary>Position among the parent's children (or the scene's roots); later siblings draw on top.</summary>
    public int SiblingIndex => Parent != null ? Parent._children.IndexOf(this) : Scene.IndexOfRoot(this);

    /// <summary>Moves this object to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        }
        else
        {
            Scene.MoveRoot(this, index);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void SetParentOnDestroy()
    {
        Parent!._children.Remove(this);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        World.ActivityChanged();
        var now = ActiveInHierarchy;
        if (was != now) PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        if (active)
        {
            foreach (var c in _components.ToArray())
                if (c is Behaviour b) b.HandleActivated();
            foreach (var child in _children.ToArray())
                if (child.ActiveSelf) child.PropagateActive(true);
        }
        else
        {
            foreach (var c in _components.ToArray())
                if (c is Behaviour b) b.HandleDeactivated();
            foreach (var child in _children.ToArray())
                if (child.ActiveSelf) child.PropagateActive(false);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        return AddComponent(c);
    }

    private Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c.GameObject = this;
        _components.Add(c);
        World.Register(c);
        if (c is Behaviour b && ActiveInHierarchy) b.HandleActivated();
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var r = child.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject g, List<T> list, bool inactive)
        {
            if (!inactive && !g.ActiveInHierarchy) return;
            list.AddRange(g.GetComponents<T>());
            foreach (var c in g._children) Collect(c, list, inactive);
        }
    }

    /// <summary>Child by name, or a path of names separated by "/".</summary>
    public GameObject? FindChild(string path)
    {
        var g = this;
        foreach (var part in path.Split('/'))
        {
            g = g._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (g == null) return null;
        }
        return g;
    }

    /// <summary>The first active object with this name, or a "/"-separated path from a root.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var root in World.Roots())
                if (root.Name == parts[0] && root.ActiveInHierarchy)
                {
                    var g = parts.Length == 1 ? root : root.FindChild(parts[1]);
                    if (g != null && g.ActiveInHierarchy) return g;
                }
            return null;
        }
        return World.Objects().FirstOrDefault(g => g.Name == name && g.ActiveInHierarchy);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Components().Where(c => includeInactive || c.GameObject.ActiveInHierarchy).OfType<T>().FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Components().Where(c => includeInactive || c.GameObject.ActiveInHierarchy).OfType<T>().ToArray();

    /// <summary>Destroys an object or component at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? o, float delay = 0)
    {
        if (o == null || o.IsDestroyed) return;
        if (delay > 0)
        {
            MainThread.PostAt(EngineRuntime.Clock.Now + delay, () => Destroy(o));
            return;
        }
        if (o.DestroyPending) return;
        o.DestroyPending = true;
        World.QueueDestroy(o);
    }

    public static void DestroyImmediate(EngineObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        World.DestroyNow(o);
    }

    /// <summary>Keeps a root object (and its children) alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject g)
    {
        var root = g.Root;
        if (root.Scene == SceneManager.DontDestroyScene) return;
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(SceneManager.DontDestroyScene);
        SceneManager.DontDestroyScene.AddRoot(root);
    }

    /// <summary>
    /// Copies a template object with its children and components. Component fields are copied;
    /// fields that point into the template are pointed at the matching parts of the copy.
    /// </summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, parent, map, true);
        foreach (var (orig, clone) in map.ToArray())
            if (orig is Component) RemapFields(clone, map);
        // Wake the copy only once every field has been remapped.
        if (copy.ActiveInHierarchy) copy.PropagateActiveAfterClone();
        return copy;
    }

    public static T Instantiate<T>(T template, GameObject? parent = null) where T : Component
    {
        var copy = Instantiate(template.GameObject, parent);
        var index = template.GameObject._components.IndexOf(template);
        return (T)copy._components[index];
    }

    private static GameObject CloneTree(GameObject src, GameObject? parent, Dictionary<object, object> map, bool top)
    {
        var g = new GameObject(top ? src.Name + "(Clone)" : src.Name, parent)
        {
            Tag = src.Tag,
            Layer = src.Layer,
            HideFlags = src.HideFlags,
        };
        map[src] = g;
        g._activeSelf = src._activeSelf;
        foreach (var c in src._components)
        {
            if (c.IsDestroyed) continue;
            var clone = c.CloneForInstantiate();
            clone.GameObject = g;
            g._components.Add(clone);
            World.Register(clone);
            map[c] = clone;
        }
        foreach (var child in src._children)
            if (!child.IsDestroyed) CloneTree(child, g, map, false);
        return g;
    }

    private void PropagateActiveAfterClone()
    {
        foreach (var c in _components.ToArray())
            if (c is Behaviour b) b.HandleActivated();
        foreach (var child in _children.ToArray())
            if (child.ActiveSelf) child.PropagateActiveAfterClone();
    }

    private static void RemapFields(object clone, Dictionary<object, object> map)
    {
        for (var t = clone.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.IsInitOnly && f.DeclaringType == typeof(Behaviour)) continue;
                var v = f.GetValue(clone);
                if (v == null) continue;
                var repl = CloneRemap.Value(v, map);
                if (!ReferenceEquals(repl, v)) f.SetValue(clone, repl);
            }
        }
    }
}

/// <summary>
/// How a copied component's field values are pointed at the copy: a reference into the template
/// becomes the matching part of the copy; arrays and lists of references get their own copy with
/// each element mapped; events get their own copy whose listeners call the copy's components;
/// delegates whose target (or closure) refers into the template are rebound.
/// </summary>
internal static class CloneRemap
{
    internal static object Value(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var repl)) return repl;
        switch (v)
        {
            case Delegate d:
                return RemapDelegate(d, map);
            case IRemappableOnClone r:
                return r.CloneRemapped(d => RemapDelegate(d, map));
            case Array a when !a.GetType().GetElementType()!.IsValueType && a.Rank == 1:
            {
                var copy = (Array)a.Clone();
                for (var i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e) copy.SetValue(Value(e, map), i);
                return copy;
            }
            case System.Collections.IList list when IsReferenceList(v.GetType()):
            {
                var copy = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) copy.Add(e == null ? null : Value(e, map));
                return copy;
            }
        }
        return v;
    }

    private static bool IsReferenceList(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && !t.GetGenericArguments()[0].IsValueType;

    /// <summary>A delegate whose invocations call the copy's objects instead of the template's; itself when nothing refers into the template.</summary>
    internal static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        if (parts.Length > 1)
        {
            var mapped = parts.Select(p => RemapDelegate(p, map)).ToArray();
            return mapped.SequenceEqual(parts) ? d : Delegate.Combine(mapped)!;
        }
        var target = d.Target;
        if (target == null) return d;
        object? newTarget = null;
        if (map.TryGetValue(target, out var m)) newTarget = m;
        else if (IsClosure(target.GetType())) newTarget = RemapClosure(target, map);
        return newTarget == null ? d : Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
    }

    private static bool IsClosure(Type t) =>
        t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) && t.IsClass;

    /// <summary>A copy of a lambda's captured variables with references into the template mapped; null when none refer there.</summary>
    private static object? RemapClosure(object closure, Dictionary<object, object> map)
    {
        if (map.TryGetValue(closure, out var done)) return done;
        var fields = closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        object? copy = null;
        foreach (var f in fields)
        {
            if (f.FieldType.IsValueType) continue;
            var v = f.GetValue(closure);
            if (v == null) continue;
            object repl;
            if (map.TryGetValue(v, out var r)) repl = r;
            else if (IsClosure(v.GetType())) repl = RemapClosure(v, map) ?? v;
            else if (v is Delegate dv) repl = RemapDelegate(dv, map);
            else continue;
            if (ReferenceEquals(repl, v)) continue;
            copy ??= MemberwiseCopy(closure);
            f.SetValue(copy, repl);
        }
        if (copy != null) map[closure] = copy;
        return copy;
    }

    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCopy(object o) => CloneMethod.Invoke(o, null)!;
}

/// <summary>A field value that a copied template gives its own copy of, with its delegates remapped.</summary>
internal interface IRemappableOnClone
{
    object CloneRemapped(Func<Delegate, Delegate> remap);
}

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    public GameObject GameObject { get; internal set; } = null!;

    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    internal virtual Component CloneForInstantiate() => (Component)MemberwiseClone();
}
