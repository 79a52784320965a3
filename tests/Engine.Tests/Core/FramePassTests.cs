/*
 * Counts Update and LateUpdate calls per frame to check which behaviours the frame pass visits.
 * Changes are made either between frames or from inside another behaviour's Update, then
 * EngineRuntime.StepFrames runs the pass and the counters are compared with their values from
 * before. Behaviours are visited in the order they were created, which the second test depends on.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>The frame pass updates exactly the behaviours that are active and enabled when their turn comes.</summary>
public sealed class FramePassTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates, LateUpdates;
        public Action? OnUpdate;

        protected override void Update()
        {
            // Counted before the callback, so an update whose callback throws is still counted.
            Updates++;
            OnUpdate?.Invoke();
        }

        protected override void LateUpdate() => LateUpdates++;
    }

    public FramePassTests() => EngineRuntime.StartHeadless();

    [Fact]
    public void Every_change_of_activity_between_frames_decides_the_next_updates()
    {
        var root = new GameObject("root");
        var other = new GameObject("other");
        other.SetActive(false);
        var child = new GameObject("child", root);
        var c = child.AddComponent<Counter>();
        // Uses up the first frame, so the measured frames below hold only regular updates.
        EngineRuntime.StepFrames(1); // Start

        // The steps build on each other and their order matters. For example, the child moved
        // under the inactive object stays silent until the next step activates that object.
        var steps = new (string What, Action Change)[]
        {
            ("as it is", () => { }),
            ("parent inactive", () => root.SetActive(false)),
            ("parent active again", () => root.SetActive(true)),
            ("disabled", () => c.Enabled = false),
            ("enabled", () => c.Enabled = true),
            ("moved under an inactive object", () => child.SetParent(other)),
            ("that object activated", () => other.SetActive(true)),
            ("moved to the top", () => child.SetParent(null)),
            ("itself inactive", () => child.SetActive(false)),
            ("itself active", () => child.SetActive(true)),
        };
        foreach (var (what, change) in steps)
        {
            change();
            // Taken after the change and before the step, so the differences cover exactly one
            // frame.
            var (u, l) = (c.Updates, c.LateUpdates);
            EngineRuntime.StepFrames(1);
            // The expected count comes from the engine's own flag, so this checks that the pass
            // agrees with IsActiveAndEnabled, for Update and LateUpdate alike.
            var expected = c.IsActiveAndEnabled ? 1 : 0;
            Assert.True(c.Updates - u == expected && c.LateUpdates - l == expected, $"{what}: {c.Updates - u} updates, {c.LateUpdates - l} late updates, expected {expected}");
        }
    }

    [Fact]
    public void A_change_made_by_an_earlier_update_counts_in_the_same_frame_and_a_throwing_update_stops_no_one()
    {
        var a = new GameObject("a").AddComponent<Counter>();
        var b = new GameObject("b").AddComponent<Counter>();
        var c = new GameObject("c").AddComponent<Counter>();
        EngineRuntime.StepFrames(1);
        // Limits the exception to one frame; the later frames still deactivate b but run without a
        // throw.
        var throwOnce = true;
        a.OnUpdate = () =>
        {
            b.GameObject.SetActive(false);
            if (throwOnce)
            {
                throwOnce = false;
                throw new InvalidOperationException("boom");
            }
        };
        var log = new List<string>();
        Log.MessageReceived += (m, _, level) => { if (level == LogLevel.Exception) log.Add(m); };
        var (bu, cu) = (b.Updates, c.Updates);
        EngineRuntime.StepFrames(1);
        // Object a goes first and switches b off before its turn, so b gains nothing in this very
        // frame. c comes after the exception and still gains one.
        Assert.Equal(bu, b.Updates);
        Assert.Equal(cu + 1, c.Updates);
        Assert.Contains(log, m => m.Contains("boom"));

        // Destroyed at the end of the frame: no update afterwards.
        GameObject.Destroy(c.GameObject);
        // Destroy takes effect only at the end of this frame, so c may still update in it. The
        // reference count is therefore read after this step.
        EngineRuntime.StepFrames(1);
        var after = c.Updates;
        EngineRuntime.StepFrames(1);
        Assert.Equal(after, c.Updates);
    }
}
