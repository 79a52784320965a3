namespace Engine;

/// <summary>What a window backend does each frame. Headless runs have none.</summary>
public interface IFrameBackend
{
    /// <summary>Reads input before the frame's updates.</summary>
    void BeginFrame();

    /// <summary>Draws the frame after the updates.</summary>
    void EndFrame();

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
}

/// <summary>
/// The frame loop. One frame, in this order: time advances; work posted to the main thread
/// (messages, scheduler work, completed web requests) runs; requested scene loads run;
/// <c>FrameStarted</c> hooks; Start of new behaviours; Update; step sequences; LateUpdate;
/// the backend draws; end-of-frame sequences; destroyed objects are removed; <c>FrameEnded</c> hooks.
/// </summary>
public static class EngineRuntime
{
    private static bool _started;

    public static IClock Clock { get; private set; } = new RealClock();

    public static IFrameBackend? Backend { get; set; }

    public static bool IsRunning { get; private set; }

    // Quit may be asked from another thread (a signal handler); the loop reads these each frame.
    private static volatile bool _quitRequested;
    private static volatile int _exitCode;

    public static bool QuitRequested
    {
        get => _quitRequested;
        private set => _quitRequested = value;
    }

    public static int ExitCode
    {
        get => _exitCode;
        private set => _exitCode = value;
    }

    /// <summary>Frames per second the real loop aims at; 0 or less runs unthrottled.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// While set, the real loop does not wait for the next tick of <see cref="TargetFrameRate"/>
    /// when the next frame has something to do: work posted to the main thread (a reply, a pool
    /// thread's result, a message), a requested scene load, or a step sequence's timed wait that
    /// ends before the tick. It runs the next frame then, so a chain of such steps does not wait a
    /// tick at each link. A loop with nothing to do still runs at its rate.
    /// </summary>
    public static bool WakeForWork { get; set; }

    public static event Action? FrameStarted;
    public static event Action? FrameEnded;

    /// <summary>Raised before shutdown destroys the scene; listeners save their state here.</summary>
    public static event Action? Quitting;

    /// <summary>Raised by <see cref="Reset"/> so other layers can drop their process-wide state.</summary>
    public static event Action? ResetRequested;

    /// <summary>
    /// Starts (or restarts) the engine on the calling thread, which becomes the main thread.
    /// Every scene, object, queue and hook of an earlier start is dropped.
    /// </summary>
    public static void Start(IClock? clock = null)
    {
        Reset();
        Clock = clock ?? new RealClock();
        MainThread.Bind();
        Time.Reset(Clock.Now);
        IsRunning = true;
        _started = true;
    }

    /// <summary>A headless engine on a fake clock, for tests.</summary>
    public static FakeClock StartHeadless()
    {
        var clock = new FakeClock();
        Start(clock);
        return clock;
    }

    private static void Reset()
    {
        if (_started)
        {
            try { World.DestroyAll(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        try { ResetRequested?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
        World.Reset();
        Coroutines.Reset();
        MainThread.Reset();
        SceneManager.Reset();
        TypeRegistry.Reset();
        Log.ClearListeners();
        FrameStarted = null;
        FrameEnded = null;
        Quitting = null;
        (_startedFor, _endedFor, _quittingFor) = (null, null, null);
        (_startedList, _endedList, _quittingList) = ([], [], []);
        Backend = null;
        WakeForWork = false;
        QuitRequested = false;
        ExitCode = 0;
        IsRunning = false;
    }

    /// <summary>Runs one frame. Main thread only.</summary>
    public static void Step()
    {
        if (!_started) throw new InvalidOperationException("EngineRuntime.Start was not called");
        if (!MainThread.IsMainThread) throw new InvalidOperationException("frames run on the main thread");
        var now = Clock.Now;
        Time.BeginFrame(now);
        Backend?.BeginFrame();
        MainThread.Drain(now);
        SceneManager.ProcessPending();
        Raise(FrameStarted, ref _startedFor, ref _startedList);
        World.RunStarts();
        World.RunUpdates();
        Coroutines.StepAll();
        World.RunLateUpdates();
        Backend?.EndFrame();
        Coroutines.StepEndOfFrame();
        World.FlushDestroys();
        Raise(FrameEnded, ref _endedFor, ref _endedList);
    }

    /// <summary>Advances a fake clock by <paramref name="dt"/> and runs one frame, <paramref name="frames"/> times.</summary>
    public static void StepFrames(int frames, double dt = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            if (Clock is FakeClock f) f.Advance(dt);
            Step();
        }
    }

    /// <summary>Steps frames (advancing a fake clock) until <paramref name="until"/> holds or <paramref name="maxFrames"/> pass.</summary>
    public static bool StepUntil(Func<bool> until, int maxFrames = 10_000, double dt = 1.0 / 60, int sleepMs = 0)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            if (sleepMs > 0) Thread.Sleep(sleepMs);
            StepFrames(1, dt);
        }
        return until();
    }

    /// <summary>
    /// Runs frames on the real clock until quit, the window closes, or <paramref name="maxFrames"/>
    /// frames (0 for no limit). Sleeps to hold <see cref="TargetFrameRate"/>.
    /// </summary>
    public static int Run(int maxFrames = 0)
    {
        var frames = 0;
        while (!QuitRequested && !(Backend?.CloseRequested ?? false))
        {
            var begin = Clock.Now;
            Step();
            frames++;
            if (maxFrames > 0 && frames >= maxFrames) break;
            if (QuitRequested) break;
            if (TargetFrameRate > 0 && Clock is RealClock)
            {
                var next = begin + 1.0 / TargetFrameRate;
                if (WakeForWork)
                {
                    if (MainThread.PendingCount == 0 && !SceneManager.HasPendingLoad)
                        MainThread.WaitForWork(Math.Min(next, Coroutines.NextDueClock()) - Clock.Now);
                }
                else
                {
                    var left = next - Clock.Now;
                    if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
                }
            }
        }
        Shutdown();
        return ExitCode;
    }

    /// <summary>Asks the loop to stop after this frame. Any thread.</summary>
    public static void Quit(int exitCode = 0)
    {
        ExitCode = exitCode;
        QuitRequested = true;
    }

    /// <summary>OnApplicationQuit to every behaviour, the Quitting hooks, then every object is destroyed.</summary>
    public static void Shutdown()
    {
        if (!IsRunning) return;
        World.RunQuit();
        Raise(Quitting, ref _quittingFor, ref _quittingList);
        World.DestroyAll();
        IsRunning = false;
    }

    /// <summary>Tells every behaviour the application was paused or resumed.</summary>
    public static void SetPaused(bool paused) => World.RunPause(paused);

    // Each hook list's invocation list, kept until the list changes (a delegate never changes in
    // place), so raising the per-frame hooks allocates nothing.
    private static Action? _startedFor, _endedFor, _quittingFor;
    private static Delegate[] _startedList = [], _endedList = [], _quittingList = [];

    private static void Raise(Action? hooks, ref Action? cachedFor, ref Delegate[] cached)
    {
        if (hooks == null) return;
        if (!ReferenceEquals(hooks, cachedFor))
        {
            cached = hooks.GetInvocationList();
            cachedFor = hooks;
        }
        foreach (var d in cached)
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
