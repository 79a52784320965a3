/*
 * Checks the order of behaviour hooks, scene loading, instantiation and the containment of
 * exceptions. Recorder writes each hook call to one static list, which the tests clear between
 * phases so that an expected sequence covers just the calls since then. Hooks tied to activation
 * run directly inside calls such as AddComponent and SetActive, while Start, the updates,
 * destruction and scene loads wait for EngineRuntime.StepFrames.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by all Recorder instances and kept from test to test, which is why the
        /// constructor of the test class empties it.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag2 = "";
        public bool WithSequence;

        private void Add(string what) => Calls.Add(Tag2 + what);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");

        protected override void Start()
        {
            Add("Start");
            if (WithSequence) StartCoroutine(Sequence());
        }

        private System.Collections.IEnumerator Sequence()
        {
            while (true)
            {
                // Placed before the yield, so the first "Step" is written inside StartCoroutine,
                // during Start, and the following ones once a frame.
                Add("Step");
                yield return null;
            }
        }

        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
        protected override void OnApplicationQuit() => Add("Quit");
    }

    public LifecycleTests()
    {
        EngineRuntime.StartHeadless();
        // Comes after the engine start, so calls that the restart itself might trigger on older
        // Recorders are dropped too.
        Recorder.Calls.Clear();
    }

    [Fact]
    public void Hooks_run_in_the_documented_order()
    {
        var g = new GameObject("A");
        g.AddComponent<Recorder>();
        // Both hooks have run by the time AddComponent returns; Start waits for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Calls);

        EngineRuntime.StepFrames(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        g.SetActive(false);
        EngineRuntime.StepFrames(1);
        g.SetActive(true);
        // The frame stepped while inactive adds nothing. Reactivation calls OnEnable within
        // SetActive and does not repeat Awake.
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, Recorder.Calls);

        Recorder.Calls.Clear();
        GameObject.Destroy(g);
        Assert.False(g.IsDestroyed); // end of frame
        EngineRuntime.StepFrames(1);
        Assert.True(g.IsDestroyed);
        // Destroy only marks the object, so it still gets a full frame before OnDisable and
        // OnDestroy. Start is missing here, so it was not repeated after the reactivation.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void Within_a_frame_update_runs_before_step_sequences_and_late_update_after_them()
    {
        new GameObject("S").AddComponent<Recorder>().WithSequence = true;
        // These frames let Start and its immediate first "Step" pass, so the list cleared next
        // shows only the steady order.
        EngineRuntime.StepFrames(2);
        Recorder.Calls.Clear();
        EngineRuntime.StepFrames(2);
        Assert.Equal(new[] { "Update", "Step", "LateUpdate", "Update", "Step", "LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Inactive_objects_wake_only_when_activated_and_quit_reaches_live_behaviours()
    {
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = new GameObject("C", parent);
        child.AddComponent<Recorder>();
        EngineRuntime.StepFrames(1);
        // Under an inactive parent even Awake is held back; it runs when the parent is activated,
        // as the expected list further down shows.
        Assert.Empty(Recorder.Calls);
        // Find skips inactive objects. Once the parent is active, the child is found by its plain
        // name and by its path "P/C".
        Assert.Null(GameObject.Find("C"));

        parent.SetActive(true);
        Assert.Same(child, GameObject.Find("C"));
        Assert.Same(child, GameObject.Find("P/C"));
        EngineRuntime.StepFrames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        // Runs the hooks at once, with no further frame: Quit first, while the behaviour is still
        // enabled, then the usual teardown pair.
        EngineRuntime.Shutdown();
        Assert.Equal(new[] { "Quit", "OnDisable", "OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void Single_load_keeps_only_survivors_and_additive_load_keeps_everything()
    {
        // The callback builds the scene's content when it is loaded, not at registration, so
        // FromOne does not exist until the load takes place.
        SceneManager.RegisterBuiltIn("One", _ => new GameObject("FromOne"));
        SceneManager.RegisterBuiltIn("Two", _ => new GameObject("FromTwo"));
        SceneManager.RegisterBuiltIn("Extra", _ => new GameObject("FromExtra"));
        var loaded = new List<string>();
        SceneManager.SceneLoaded += (s, _) => loaded.Add(s.Name);

        SceneManager.LoadScene("One");
        Assert.Null(GameObject.Find("FromOne")); // next frame
        EngineRuntime.StepFrames(1);
        var keeper = new GameObject("Keeper");
        // Without this the keeper would go the way of FromOne, which the next single load
        // destroys.
        GameObject.DontDestroyOnLoad(keeper);
        var one = GameObject.Find("FromOne");
        Assert.NotNull(one);
        Assert.Equal("One", one!.Scene.Name);

        SceneManager.LoadScene("Two");
        EngineRuntime.StepFrames(1);
        Assert.True(one.IsDestroyed);
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.NotNull(GameObject.Find("FromTwo"));

        var op = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        Assert.False(op.IsDone);
        EngineRuntime.StepFrames(1);
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("FromTwo"));
        Assert.NotNull(GameObject.Find("FromExtra"));
        // The additive load raised SceneLoaded for Extra but left Two as the active scene.
        Assert.Equal("Two", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "One", "Two", "Extra" }, loaded);
    }

    [Fact]
    public void Unknown_scene_is_an_error_and_changes_nothing()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var g = new GameObject("Stay");
            var op = SceneManager.LoadSceneAsync("Nowhere");
            EngineRuntime.StepFrames(1);
            // A failed load still counts as done, with Error set, so code that waits on IsDone
            // does not wait forever. The current scene is left alone.
            Assert.True(op.IsDone);
            Assert.NotNull(op.Error);
            Assert.False(g.IsDestroyed);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Nowhere", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(sink); }
    }

    private sealed class Holder : Behaviour
    {
        public GameObject? Child;
        public Holder? Self;
        public GameObject? Outside;
        public int Value;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copy()
    {
        var outside = new GameObject("Outside");
        var template = new GameObject("Tpl");
        var child = new GameObject("Kid", template);
        var h = template.AddComponent<Holder>();
        h.Child = child;
        // A reference to the component itself, which must lead to the copied component and not
        // back to the template.
        h.Self = h;
        h.Outside = outside;
        h.Value = 7;

        var copy = GameObject.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal("Tpl(Clone)", copy.Name);
        Assert.NotSame(h, ch);
        Assert.Same(copy.FindChild("Kid"), ch.Child);
        Assert.Same(ch, ch.Self);
        // Outside is not in the copied tree, so the reference is kept, while Child and Self now
        // point into the copy.
        Assert.Same(outside, ch.Outside);
        Assert.Equal(7, ch.Value);
        Assert.Same(h, template.GetComponent<Holder>());
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_other_behaviours_still_update()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // Added ahead of the Recorder, so an exception that ended the pass would cost "Good"
            // its update and fail the test.
            new GameObject("Bad").AddComponent<Thrower>();
            new GameObject("Good").AddComponent<Recorder>();
            EngineRuntime.StepFrames(1);
            Assert.Contains("Update", Recorder.Calls);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("boom", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(sink); }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
