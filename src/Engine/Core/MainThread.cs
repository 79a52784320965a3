using System.Collections.Concurrent;
using System.Reactive.Concurrency;
using System.Reactive.Disposables;

namespace Engine;

/// <summary>
/// The main thread's work queue. Work posted from any thread runs at the start of the next frame,
/// in the order it was posted; timed work runs in the first frame at or after its due time on the
/// engine clock. An exception thrown by posted work is logged at Exception level and the queue goes on.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static readonly object TimedGate = new();
    private static readonly List<(double Due, long Seq, Action Work)> Timed = new();
    private static long _seq;
    private static int _threadId = -1;

    // Set when work arrives from another thread; the frame loop can wait on it between frames.
    private static readonly ManualResetEventSlim Arrived = new(false);

    public static SynchronizationContext Context { get; } = new MainThreadSynchronizationContext();

    /// <summary>An Rx scheduler whose work runs on the main thread, drained once per frame.</summary>
    public static IScheduler Scheduler { get; } = new MainThreadScheduler();

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    public static int ThreadId => _threadId;

    internal static void Bind()
    {
        _threadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    internal static void Reset()
    {
        Arrived.Reset();
        while (Queue.TryDequeue(out _)) { }
        lock (TimedGate) Timed.Clear();
    }

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Queue.Enqueue(work);
        if (!IsMainThread) Arrived.Set();
    }

    /// <summary>
    /// Waits up to <paramref name="seconds"/> for work posted from another thread since the last
    /// drain; true when such work is waiting. Main thread, between frames.
    /// </summary>
    internal static bool WaitForWork(double seconds)
    {
        if (seconds <= 0) return Arrived.IsSet;
        // Whole milliseconds, rounded up: the wait never ends before the time asked for.
        var ms = (int)Math.Min(int.MaxValue, Math.Ceiling(seconds * 1000));
        return Arrived.Wait(ms);
    }

    /// <summary>Runs <paramref name="work"/> at once when called on the main thread, else posts it.</summary>
    public static void Run(Action work)
    {
        if (IsMainThread) work();
        else Post(work);
    }

    internal static IDisposable PostAt(double due, Action work)
    {
        var cancel = new BooleanDisposable();
        lock (TimedGate) Timed.Add((due, _seq++, () => { if (!cancel.IsDisposed) work(); }));
        return cancel;
    }

    public static int PendingCount => Queue.Count;

    /// <summary>Runs what was queued before this call and any timed work now due.</summary>
    internal static void Drain(double now)
    {
        // Before the queue is read: work posted after this point wakes the loop again.
        Arrived.Reset();
        var n = Queue.Count;
        for (var i = 0; i < n && Queue.TryDequeue(out var work); i++) Invoke(work);

        List<Action>? due = null;
        lock (TimedGate)
        {
            if (Timed.Count > 0)
            {
                Timed.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
                var k = 0;
                while (k < Timed.Count && Timed[k].Due <= now) k++;
                if (k > 0)
                {
                    due = Timed.GetRange(0, k).Select(t => t.Work).ToList();
                    Timed.RemoveRange(0, k);
                }
            }
        }
        if (due != null) foreach (var w in due) Invoke(w);
    }

    private static void Invoke(Action work)
    {
        try { work(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private sealed class MainThreadSynchronizationContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            MainThread.Post(() =>
            {
                try { d(state); }
                catch (Exception ex) { error = ex; }
                finally { done.Set(); }
            });
            done.Wait();
            if (error != null) throw new InvalidOperationException("work sent to the main thread failed", error);
        }

        public override SynchronizationContext CreateCopy() => this;
    }

    private sealed class MainThreadScheduler : LocalScheduler
    {
        public override DateTimeOffset Now => DateTimeOffset.UnixEpoch.AddSeconds(EngineRuntime.Clock.Now);

        public override IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
        {
            var item = new Item<TState>(this, state, action);
            var dt = dueTime < TimeSpan.Zero ? TimeSpan.Zero : dueTime;
            if (dt == TimeSpan.Zero) Post(item.Run);
            else item.Timed = PostAt(EngineRuntime.Clock.Now + dt.TotalSeconds, item.Run);
            return item;
        }

        /// <summary>
        /// One scheduled piece of work and its cancellation: disposed before it runs, it does not run;
        /// disposed after, the disposable its work returned is disposed.
        /// </summary>
        private sealed class Item<TState> : IDisposable
        {
            private static readonly IDisposable Done = System.Reactive.Disposables.Disposable.Empty;
            private readonly IScheduler _scheduler;
            private readonly TState _state;
            private Func<IScheduler, TState, IDisposable>? _action;
            private IDisposable? _inner;
            private int _disposed;

            public Item(IScheduler scheduler, TState state, Func<IScheduler, TState, IDisposable> action)
            {
                _scheduler = scheduler;
                _state = state;
                _action = action;
            }

            public IDisposable? Timed { get; set; }

            public void Run()
            {
                var action = Interlocked.Exchange(ref _action, null);
                if (action == null || Volatile.Read(ref _disposed) != 0) return;
                var inner = action(_scheduler, _state);
                if (Interlocked.CompareExchange(ref _inner, inner, null) != null) inner.Dispose();
            }

            public void Dispose()
            {
                if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
                Timed?.Dispose();
                Interlocked.Exchange(ref _inner, Done)?.Dispose();
            }
        }
    }
}
