/*
 * Checks how work from other threads, awaits, timers and named messages gets onto the engine's
 * main thread. Such work is queued and runs only while EngineRuntime steps a frame on the thread
 * that calls it. The tests therefore arrange the work, confirm that nothing has run yet, step, and
 * compare thread ids or counters.
 */
using System.Reactive.Linq;
using Engine;

namespace Engine.Tests.Core;

public sealed class MainThreadTests
{
    private readonly FakeClock _clock;

    public MainThreadTests() => _clock = EngineRuntime.StartHeadless();

    [Fact]
    public void Work_from_a_pool_thread_comes_back_to_the_main_thread_in_the_next_frame()
    {
        var main = Environment.CurrentManagedThreadId;
        int? seenOn = null;
        int? producedOn = null;
        var handedOver = false;
        // The upstream completes only after its value has been handed to the main-thread queue.
        using var sub = Observable.Start(() => producedOn = Environment.CurrentManagedThreadId)
            .Do(_ => { }, () => Volatile.Write(ref handedOver, true))
            .ObserveOn(MainThread.Scheduler)
            .Subscribe(_ => seenOn = Environment.CurrentManagedThreadId);

        // Waits without stepping a frame, so the value is queued but not delivered; that is why
        // seenOn is still null below.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref handedOver), TimeSpan.FromSeconds(10)));
        Assert.NotEqual(main, producedOn);
        Assert.Null(seenOn);
        EngineRuntime.StepFrames(1);
        Assert.Equal(main, seenOn);
    }

    [Fact]
    public async Task Await_resumes_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        int? after = null;
        async Task Work()
        {
            await Task.Delay(10);
            after = Environment.CurrentManagedThreadId;
        }
        // Must be set before Work is called, because the await inside captures the context current
        // at that moment and posts its continuation there.
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        var t = Work();
        // Task.Delay runs on real time, so the 5 ms sleeps between frames let it elapse, and the
        // stepped frames then run the continuation.
        Assert.True(EngineRuntime.StepUntil(() => t.IsCompleted, 1000, sleepMs: 5));
        // The task has already completed, so this does not switch threads; it rethrows a failure
        // inside Work.
        await t;
        Assert.Equal(main, after);
    }

    [Fact]
    public void Timed_work_runs_by_the_engine_clock_and_failures_are_logged()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var fired = 0;
            using var timer = Observable.Timer(TimeSpan.FromSeconds(1), MainThread.Scheduler).Subscribe(_ => fired++);
            EngineRuntime.StepFrames(5, 0.1);
            Assert.Equal(0, fired);
            // The first five steps reach 0.5 s, short of the one-second timer. These six bring the
            // clock to 1.1 s, past the due time, and the timer fires once.
            EngineRuntime.StepFrames(6, 0.1);
            Assert.Equal(1, fired);

            MainThread.Post(() => throw new InvalidOperationException("posted failure"));
            var after = false;
            MainThread.Post(() => after = true);
            // Both posted items run in this frame: the exception of the first is logged and does
            // not hold back the second.
            EngineRuntime.StepFrames(1);
            Assert.True(after);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("posted failure", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(sink); }
        _ = _clock;
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<(string Text, int Thread)> Got = new();
        public int Pings;

        /// <summary>
        /// Private, yet still reached by Messages.Send through its name.
        /// </summary>
        private void OnJavaMessage(string text) => Got.Add((text, Environment.CurrentManagedThreadId));
        /// <summary>
        /// Takes no parameter; the message is delivered all the same and its text is dropped.
        /// </summary>
        public void Ping() => Pings++;
    }

    [Fact]
    public void A_message_by_object_name_reaches_its_method_on_the_main_thread()
    {
        var r = new GameObject("Galvor Receiver").AddComponent<Receiver>();
        var main = Environment.CurrentManagedThreadId;
        Task.Run(() =>
        {
            Messages.Send("Galvor Receiver", "OnJavaMessage", "True");
            Messages.Send("Galvor Receiver", "Ping", "ignored");
            // No object has this name; the message is passed over without disturbing the other
            // two.
            Messages.Send("Nobody", "OnJavaMessage", "x");
        }).Wait();
        // Wait has returned, so the sends are finished, but delivery needs a frame.
        Assert.Empty(r.Got);
        EngineRuntime.StepFrames(1);
        Assert.Equal(new[] { ("True", main) }, r.Got);
        Assert.Equal(1, r.Pings);
    }
}
