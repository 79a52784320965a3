/*
 * Runs scripted components through their lifecycle and holds the process-wide lists that the frame
 * loop walks. HandleActivated wakes a behaviour and hands it to World.Track; after that World's
 * passes drive Start, Update and LateUpdate until DestroyNow ends it. Every change of activity
 * raises World.ActivityEpoch, which outdates the answer each behaviour caches for the frame
 * passes. Destroying only marks and detaches an object; the lists keep it until FlushDestroys
 * purges them, so each pass has to skip dead entries. The lists have no locks and belong to the
 * main thread.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// A scripted component. Override the lifecycle hooks; see <see cref="GameObject"/> for their order.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    /// <summary>
    /// Set just before OnEnable and cleared just before OnDisable, so deactivating and then
    /// destroying a behaviour does not run OnDisable twice.
    /// </summary>
    internal bool EnabledCalled;
    /// <summary>
    /// Assigned by World.Track, so it follows the order of waking, not of construction.
    /// </summary>
    internal long Order;

    // IsActiveAndEnabled as of an activity epoch of the world: the frame pass reads this instead
    // of walking the parent chain of every behaviour in every frame.
    private long _activeEpoch = -1;
    private bool _activeCache;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Must precede the early return and the hooks, or ActiveForFrame would go on answering
            // from before the change.
            World.ActivityChanged();
            // Before Awake, or on an inactive object, only the flag is stored; HandleActivated
            // reads it when the object becomes active.
            if (IsDestroyed || !GameObject.ActiveInHierarchy || !Awoken) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationPause(bool paused) { }

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Enabled is not asked: a disabled behaviour on an active object may run coroutines, and
        // clearing Enabled does not stop them.
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{Name}' is inactive!");
        return Coroutines.Start(routine, this);
    }

    public void StopCoroutine(Coroutine? c) => c?.Stop();

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    internal void HandleActivated()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            // Set before Awake, so that an Awake which switches its own object off and on does not
            // run a second time.
            Awoken = true;
            World.Track(this);
            Guard(Awake);
            // Awake may have destroyed the behaviour or switched its object off; OnEnable then
            // waits for the next activation.
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        // EnabledCalled can already be true here, when Awake itself toggled Enabled and the setter
        // ran OnEnable.
        if (_enabled && !EnabledCalled) CallEnable();
    }

    internal void HandleDeactivated()
    {
        Coroutines.StopAll(this);
        if (Awoken && EnabledCalled) CallDisable();
    }

    private void CallEnable()
    {
        EnabledCalled = true;
        Guard(OnEnable);
    }

    private void CallDisable()
    {
        EnabledCalled = false;
        Guard(OnDisable);
    }

    internal void RunStart()
    {
        // Set before the call, so a Start that throws is logged once, not retried, and the
        // per-frame hooks still follow.
        Started = true;
        try { Start(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary><see cref="IsActiveAndEnabled"/>, recomputed only when some object's activity changed since it was last asked.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool ActiveForFrame()
    {
        // With an answer cached at epoch 7, calls return it while the epoch stays 7; any activity
        // change makes it 8 and the next call walks the parents again.
        var epoch = World.ActivityEpoch;
        return _activeEpoch == epoch ? _activeCache : RefreshActive(epoch);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool RefreshActive(long epoch)
    {
        _activeEpoch = epoch;
        return _activeCache = IsActiveAndEnabled;
    }

    // The per-frame hooks call directly (no delegate per call, no try per call): the frame pass
    // catches around its whole loop and goes on with the next behaviour.
    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void RunQuit() => Guard(OnApplicationQuit);
    internal void RunPause(bool paused) => Guard(() => OnApplicationPause(paused));

    /// <summary>
    /// DestroyNow calls this before setting IsDestroyed, so the hooks still see a live behaviour.
    /// One that was never woken gets neither OnDisable nor OnDestroy.
    /// </summary>
    internal void RunDestroy()
    {
        Coroutines.StopAll(this);
        if (Awoken && EnabledCalled) CallDisable();
        if (Awoken) Guard(OnDestroy);
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal override Component CloneForInstantiate()
    {
        var b = (Behaviour)base.CloneForInstantiate();
        // The copy must live through its own lifecycle: with Awoken left true, HandleActivated
        // would skip Track and Awake, and no frame pass would visit it.
        b.Awoken = false;
        b.Started = false;
        b.EnabledCalled = false;
        b.IsDestroyed = false;
        // ActivityEpoch starts at 0 and only grows, so -1 matches no epoch and the first check
        // recomputes.
        b._activeEpoch = -1;
        b.DestroyPending = false;
        return b;
    }
}

/// <summary>Every live object and behaviour, in creation order, plus the end-of-frame destroy queue.</summary>
internal static class World
{
    private static readonly List<GameObject> AllObjects = new();
    private static readonly List<Component> AllComponents = new();
    private static readonly List<Behaviour> Behaviours = new();
    /// <summary>
    /// Woken behaviours whose Start has not run. Disabled or inactive ones stay here, over many
    /// frames if need be, until they start or are destroyed.
    /// </summary>
    private static readonly List<Behaviour> PendingStart = new();
    private static readonly List<Behaviour> Updaters = new();
    private static readonly List<Behaviour> LateUpdaters = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool Late)> Hooks = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static long _order;
    private static bool _behavioursDirty;

    /// <summary>Grows whenever an object's or behaviour's activity may have changed (active flag, parent, enabled, destroyed).</summary>
    internal static long ActivityEpoch;

    internal static void ActivityChanged() => ActivityEpoch++;

    internal static void Register(GameObject g) => AllObjects.Add(g);
    internal static void Register(Component c) => AllComponents.Add(c);

    /// <summary>
    /// Call once per behaviour, which Awoken ensures; a second entry in Updaters would run Update
    /// twice a frame.
    /// </summary>
    internal static void Track(Behaviour b)
    {
        b.Order = _order++;
        Behaviours.Add(b);
        PendingStart.Add(b);
        var (update, late) = Hooks.GetOrAdd(b.GetType(), static t => (Overrides(t, "Update"), Overrides(t, "LateUpdate")));
        if (update) Updaters.Add(b);
        if (late) LateUpdaters.Add(b);
    }

    // Only behaviours that override a per-frame hook are visited for it.
    private static bool Overrides(Type t, string hook)
    {
        // Finds the most derived version. If A overrides Update and B derives from A without doing
        // so, B's method is declared by A, so B still counts as overriding.
        var m = t.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    internal static IEnumerable<GameObject> Objects() => AllObjects.Where(g => !g.IsDestroyed).ToArray();
    internal static IEnumerable<Component> Components() => AllComponents.Where(c => !c.IsDestroyed).ToArray();

    internal static IEnumerable<GameObject> Roots() =>
        SceneManager.AllScenes().SelectMany(s => s.RootObjects).ToArray();

    /// <summary>
    /// Includes objects destroyed since the last purge, which Objects() leaves out.
    /// </summary>
    internal static int ObjectCount => AllObjects.Count;

    internal static void Reset()
    {
        AllObjects.Clear();
        AllComponents.Clear();
        Behaviours.Clear();
        PendingStart.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        DestroyQueue.Clear();
        // ActivityEpoch is not set back with it: a restarted count could meet a number that an
        // older behaviour still has cached.
        _order = 0;
    }

    /// <summary>
    /// Queuing an object twice is harmless, because DestroyNow returns at once for one already
    /// destroyed.
    /// </summary>
    internal static void QueueDestroy(EngineObject o) => DestroyQueue.Add(o);

    internal static void RunStarts()
    {
        if (PendingStart.Count == 0) return;
        // Behaviours woken during this pass start next frame.
        var n = PendingStart.Count;
        // The rented array may be longer than n, so loops and clearing are bounded by n, not by
        // its length.
        var batch = System.Buffers.ArrayPool<Behaviour>.Shared.Rent(n);
        PendingStart.CopyTo(0, batch, 0, n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var b = batch[i];
                // Checked at each turn, not when the batch is taken, since an earlier Start may
                // have disabled or destroyed this one.
                if (!b.Started && b.IsActiveAndEnabled) b.RunStart();
            }
        }
        finally
        {
            // The pool outlives the pass; uncleared slots would keep destroyed behaviours
            // reachable.
            Array.Clear(batch, 0, n);
            System.Buffers.ArrayPool<Behaviour>.Shared.Return(batch);
        }
        PendingStart.RemoveAll(b => b.Started || b.IsDestroyed);
    }

    internal static void RunUpdates() => ForEachStarted(Updaters, late: false);

    internal static void RunLateUpdates() => ForEachStarted(LateUpdaters, late: true);

    private static void ForEachStarted(List<Behaviour> list, bool late)
    {
        // A snapshot, so behaviours added or destroyed by an Update do not disturb this pass.
        var n = list.Count;
        if (n == 0) return;
        var batch = System.Buffers.ArrayPool<Behaviour>.Shared.Rent(n);
        list.CopyTo(0, batch, 0, n);
        try
        {
            // One try around the loop rather than one per call; a throwing behaviour is logged
            // and the pass goes on with the next one, as before.
            var i = 0;
            while (i < n)
            {
                try
                {
                    if (late) LateLoop(batch, ref i, n);
                    else UpdateLoop(batch, ref i, n);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    // The loops advance i by reference, so it still points at the behaviour that
                    // threw. If index 2 of 5 throws, this moves to 3 and the loop resumes there;
                    // without it the same call would repeat forever.
                    i++;
                }
            }
        }
        finally
        {
            Array.Clear(batch, 0, n);
            System.Buffers.ArrayPool<Behaviour>.Shared.Return(batch);
        }
    }

    private static void UpdateLoop(Behaviour[] batch, ref int i, int n)
    {
        for (; i < n; i++)
        {
            var b = batch[i];
            // A behaviour woken after this frame's RunStarts is not Started yet, so its first
            // Update comes after its Start in a later frame.
            if (b.Started && b.ActiveForFrame()) b.CallUpdate();
        }
    }

    private static void LateLoop(Behaviour[] batch, ref int i, int n)
    {
        for (; i < n; i++)
        {
            var b = batch[i];
            if (b.Started && b.ActiveForFrame()) b.CallLateUpdate();
        }
    }

    /// <summary>
    /// Reaches disabled and inactive behaviours as well, unlike RunPause, which tells only the
    /// active and enabled ones.
    /// </summary>
    internal static void RunQuit()
    {
        foreach (var b in Behaviours.ToArray())
            if (!b.IsDestroyed && b.Awoken) b.RunQuit();
    }

    internal static void RunPause(bool paused)
    {
        foreach (var b in Behaviours.ToArray())
            if (b.IsActiveAndEnabled) b.RunPause(paused);
    }

    internal static void FlushDestroys()
    {
        // An OnDestroy hook may queue further objects; they land in the emptied queue and go in
        // another round of this same flush.
        while (DestroyQueue.Count > 0)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        if (_behavioursDirty)
        {
            Behaviours.RemoveAll(b => b.IsDestroyed);
            Updaters.RemoveAll(b => b.IsDestroyed);
            LateUpdaters.RemoveAll(b => b.IsDestroyed);
            PendingStart.RemoveAll(b => b.IsDestroyed);
            AllComponents.RemoveAll(c => c.IsDestroyed);
            AllObjects.RemoveAll(g => g.IsDestroyed);
            _behavioursDirty = false;
        }
    }

    internal static void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed) return;
        _behavioursDirty = true;
        switch (o)
        {
            case GameObject g:
                // Children go first, then the object's own components, then the object, so a
                // child's OnDestroy runs while its parent is still live. The loops use copies
                // because destroying detaches entries.
                foreach (var child in g.Children.ToArray()) DestroyNow(child);
                foreach (var c in g.Components.ToArray()) DestroyNow(c);
                g.IsDestroyed = true;
                ActivityChanged();
                if (g.Parent != null) g.SetParentOnDestroy();
                else g.Scene.RemoveRoot(g);
                break;
            // Has to stand before the Component case, which would also match a behaviour but runs
            // no hooks.
            case Behaviour b:
                b.RunDestroy();
                b.IsDestroyed = true;
                ActivityChanged();
                b.GameObject.RemoveComponent(b);
                break;
            case Component c:
                c.IsDestroyed = true;
                ActivityChanged();
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    /// <summary>Destroys everything, for a new test or at shutdown.</summary>
    internal static void DestroyAll()
    {
        // Roots are enough, as DestroyNow descends into children; the flush then handles what the
        // hooks queued and purges the lists.
        foreach (var g in AllObjects.Where(g => g.Parent == null && !g.IsDestroyed).ToArray()) DestroyNow(g);
        FlushDestroys();
    }
}
