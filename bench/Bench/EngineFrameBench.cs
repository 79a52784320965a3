using Engine;

namespace Bench;

/// <summary>
/// Cost of one engine frame with 1,000 objects whose behaviour counts its updates, against a plain
/// loop making 1,000 virtual calls that do the same counting.
/// </summary>
public sealed class EngineFrameBench : IBenchmark
{
    private const int Objects = 1000;
    private const int Frames = 2000;

    public string Name => "engine-frame";

    public void Run(Report report)
    {
        EngineRuntime.StartHeadless();
        Warm(() => EngineRuntime.StepFrames(50));
        var empty = Report.Seconds(() => EngineRuntime.StepFrames(Frames)) / Frames * 1e6;
        for (var i = 0; i < Objects; i++) new GameObject("counter " + i).AddComponent<CountingBehaviour>();
        // Warm up for a second: Start runs, and tiered compilation has moved the loop to its
        // optimised code (the first ~100 ms run unoptimised code on both roads; that is start-up).
        Warm(() => EngineRuntime.StepFrames(50));
        CountingBehaviour.Count = 0;
        var engine = Report.Seconds(() => EngineRuntime.StepFrames(Frames));
        if (CountingBehaviour.Count != (long)Objects * Frames) throw new InvalidOperationException("the behaviours did not all update");

        var plain = Enumerable.Range(0, Objects).Select(i => i % 2 == 0 ? (Counter)new CounterA() : new CounterB()).ToArray();
        Warm(() =>
        {
            for (var f = 0; f < 50; f++) foreach (var c in plain) c.Tick();
        });
        Counter.Count = 0;
        var baseline = Report.Seconds(() =>
        {
            for (var f = 0; f < Frames; f++)
                foreach (var c in plain) c.Tick();
        });
        if (Counter.Count != (long)Objects * Frames) throw new InvalidOperationException("the baseline did not count");

        report.Figure("engine-frame", $"a frame with {Objects:N0} updating behaviours vs a plain virtual-call loop", engine / Frames * 1e6, baseline / Frames * 1e6, "µs", GoalKind.RatioAtMost, 2);
        report.Line($"  of which the frame's fixed cost (no objects): {empty:0.000} µs");
        EngineRuntime.StartHeadless();
    }

    private static void Warm(Action frames)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        do frames(); while (sw.Elapsed < TimeSpan.FromSeconds(1));
    }

    private sealed class CountingBehaviour : Behaviour
    {
        public static long Count;

        protected override void Update() => Count++;
    }

    private abstract class Counter
    {
        public static long Count;

        public abstract void Tick();
    }

    private sealed class CounterA : Counter
    {
        public override void Tick() => Count++;
    }

    private sealed class CounterB : Counter
    {
        public override void Tick() => Count += 1;
    }
}
