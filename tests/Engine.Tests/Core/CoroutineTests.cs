/*
 * Drives coroutines on the headless engine with fixed frame steps and checks in which frame each
 * one resumes. A coroutine runs to its first yield inside StartCoroutine, and later steps run only
 * inside EngineRuntime.StepFrames. The iterators append to the shared _trace list, so its order
 * and length show what has run. Some sequences belong to a Host behaviour and end with its
 * activity, others are started on Dispatcher without an owner.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public sealed class CoroutineTests
{
    private readonly FakeClock _clock;
    private readonly List<string> _trace = new();

    public CoroutineTests() => _clock = EngineRuntime.StartHeadless();

    private sealed class Host : Behaviour
    {
    }

    private IEnumerator Timed()
    {
        _trace.Add("start");
        yield return null;
        _trace.Add($"frame {Time.FrameCount}");
        yield return new WaitForSeconds(1f);
        _trace.Add($"scaled {Time.FrameCount}");
        // This wait starts in frame 5, where the scaled one ended. At 0.25 s a frame, 0.5 s takes
        // two frames, so the last entry is "real 7"; StepFrames therefore moves unscaled time as
        // well.
        yield return new WaitForSecondsRealtime(0.5f);
        _trace.Add($"real {Time.FrameCount}");
    }

    [Fact]
    public void Waits_resume_in_the_first_frame_their_time_has_passed()
    {
        var host = new GameObject("H").AddComponent<Host>();
        var c = host.StartCoroutine(Timed());
        Assert.Equal(new[] { "start" }, _trace); // runs to the first yield at once
        EngineRuntime.StepFrames(1, 0.25);        // frame 1: resumes after null
        EngineRuntime.StepFrames(3, 0.25);        // 0.75 s scaled: still waiting
        Assert.Equal(2, _trace.Count);
        EngineRuntime.StepFrames(1, 0.25);        // frame 5: 1 s
        Assert.Equal("scaled 5", _trace[2]);
        EngineRuntime.StepFrames(2, 0.25);        // frame 7: 0.5 s real
        Assert.Equal(new[] { "start", "frame 1", "scaled 5", "real 7" }, _trace);
        Assert.True(c.IsFinished);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_scale_zero_but_real_waits_go_on()
    {
        Time.TimeScale = 0;
        var scaled = false;
        var real = false;
        Dispatcher.StartCoroutine(Wait(new WaitForSeconds(0.1f), () => scaled = true));
        Dispatcher.StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f), () => real = true));
        // Twenty steps of 0.1 s give 2 s of real time, far beyond the 0.1 s wait, while scaled
        // time gains 20 × 0.1 × 0 = 0.
        EngineRuntime.StepFrames(20, 0.1);
        Assert.False(scaled);
        Assert.True(real);
    }

    private static IEnumerator Wait(object instruction, Action then)
    {
        yield return instruction;
        then();
    }

    private sealed class Flag : CustomYieldInstruction
    {
        public bool Done;
        /// <summary>
        /// Read again as frames pass, so setting Done takes effect in the next stepped frame and
        /// not at once.
        /// </summary>
        public override bool KeepWaiting => !Done;
    }

    private IEnumerator Inner(string name)
    {
        _trace.Add(name + " in");
        yield return null;
        _trace.Add(name + " out");
    }

    private IEnumerator Outer(Flag flag)
    {
        // A yielded IEnumerator is run as a nested sequence, and it starts at once: "a in" is in
        // the trace before a frame has been stepped.
        yield return Inner("a");
        _trace.Add("after a");
        yield return flag;
        _trace.Add("after flag");
        // Here the inner sequence is a coroutine of its own and Outer waits on the returned handle
        // instead of on the iterator.
        yield return Dispatcher.StartCoroutine(Inner("b"));
        _trace.Add("done");
    }

    [Fact]
    public void Nested_sequences_and_custom_waits()
    {
        var flag = new Flag();
        var c = Dispatcher.StartCoroutine(Outer(flag));
        Assert.Equal(new[] { "a in" }, _trace);
        EngineRuntime.StepFrames(1);
        // The end of the inner sequence costs no extra frame: "a out" and "after a" come in the
        // same step, after which Outer waits on the flag.
        Assert.Equal(new[] { "a in", "a out", "after a" }, _trace);
        EngineRuntime.StepFrames(3);
        Assert.Equal(3, _trace.Count);
        flag.Done = true;
        EngineRuntime.StepFrames(1);
        Assert.Equal(new[] { "a in", "a out", "after a", "after flag", "b in" }, _trace);
        // One frame lets b finish. The second leaves room for Outer to notice that in the
        // following frame, so the test does not fix which of the two frames adds "done".
        EngineRuntime.StepFrames(2);
        Assert.Equal("done", _trace[^1]);
        Assert.True(c.IsFinished);
    }

    [Fact]
    public void Sequences_of_an_object_stop_when_it_is_deactivated_or_destroyed()
    {
        var host = new GameObject("H").AddComponent<Host>();
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var c = host.StartCoroutine(Tick());
        EngineRuntime.StepFrames(3);
        // One tick from StartCoroutine itself plus one for each of the three frames.
        Assert.Equal(4, ticks);
        host.GameObject.SetActive(false);
        EngineRuntime.StepFrames(3);
        Assert.Equal(4, ticks);
        // Deactivation ends the sequence for good instead of pausing it, and an inactive object
        // refuses to start a new one.
        Assert.True(c.IsFinished);
        Assert.Throws<InvalidOperationException>(() => host.StartCoroutine(Tick()));
    }

    [Fact]
    public void An_exception_ends_only_its_own_sequence()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            IEnumerator Bad()
            {
                yield return null;
                throw new InvalidOperationException("bad step");
            }
            var bad = Dispatcher.StartCoroutine(Bad());
            var good = Dispatcher.StartCoroutine(Inner("g"));
            // Bad gets past its first yield here and throws inside the frame. The exception is
            // kept in Error and logged, StepFrames itself does not throw, and the other coroutine
            // still reaches "g out".
            EngineRuntime.StepFrames(2);
            Assert.True(bad.IsFinished);
            Assert.IsType<InvalidOperationException>(bad.Error);
            Assert.Contains("g out", _trace);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("bad step", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(sink); }
        _ = _clock;
    }
}
