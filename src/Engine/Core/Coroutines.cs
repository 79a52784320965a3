using System.Collections;

namespace Engine;

/// <summary>Resume after this many scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume after the current frame's updates (in the same frame's end phase).</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>
/// Base of custom wait instructions: a step sequence that yields one waits while
/// <see cref="KeepWaiting"/> is true, checked once per frame.
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => KeepWaiting;
    void IEnumerator.Reset() { }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => _predicate();
}

/// <summary>A polled engine operation (loading, downloading); yield it to wait until it is done.</summary>
public abstract class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public abstract bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    public override bool KeepWaiting => !IsDone;

    /// <summary>Called on the main thread once the operation is done (at once when it already is).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected void RaiseCompleted()
    {
        var c = _completed;
        _completed = null;
        if (c == null) return;
        try { c(this); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}

/// <summary>A running step sequence. Yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine : CustomYieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _waitUntil;

    internal Coroutine(IEnumerator routine, Behaviour? owner)
    {
        _stack.Push(routine);
        Owner = owner;
    }

    public Behaviour? Owner { get; }

    public bool IsFinished { get; private set; }

    public override bool KeepWaiting => !IsFinished;

    /// <summary>The exception that ended the sequence, if one did.</summary>
    public Exception? Error { get; private set; }

    internal bool WaitsForEndOfFrame => _wait is WaitForEndOfFrame;

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        _stack.Clear();
    }

    /// <summary>Advances until the sequence yields something that waits for a later frame.</summary>
    internal void Step()
    {
        if (IsFinished) return;
        if (!Ready()) return;
        _wait = null;
        var guard = 0;
        while (!IsFinished && _stack.Count > 0)
        {
            if (++guard > 10_000)
            {
                Finish(new InvalidOperationException("a step sequence yielded nested sequences without end"));
                return;
            }
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Finish(ex);
                return;
            }
            if (IsFinished) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var cur = top is CustomYieldInstruction ? null : top.Current;
            if (top is CustomYieldInstruction) return; // still waiting; check again next frame
            switch (cur)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    _wait = w;
                    _waitUntil = Time.TimeSinceStart + AsDouble(w.Seconds);
                    return;
                case WaitForSecondsRealtime r:
                    _wait = r;
                    _waitUntil = Time.RealtimeSinceStartup + AsDouble(r.Seconds);
                    return;
                case WaitForEndOfFrame e:
                    _wait = e;
                    return;
                case Coroutine c:
                    _wait = c;
                    if (!c.IsFinished) return;
                    _wait = null;
                    continue;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    // Any other value: resume next frame.
                    return;
            }
        }
        if (_stack.Count == 0) IsFinished = true;
    }

    // A wait of 0.2f means 0.2 s, not the float's binary value just above it, so the wait ends in
    // the frame that reaches 0.2 s.
    private static double AsDouble(float seconds) =>
        float.IsFinite(seconds) && Math.Abs(seconds) < 7.9e27f ? (double)(decimal)seconds : seconds;

    /// <summary>The clock time from which this sequence's timed wait has ended; infinity when it waits for no time.</summary>
    internal double DueClock => IsFinished ? double.PositiveInfinity : _wait switch
    {
        WaitForSeconds => Time.ClockWhenScaled(_waitUntil),
        WaitForSecondsRealtime => Time.ClockWhenRealtime(_waitUntil),
        _ => double.PositiveInfinity,
    };

    private bool Ready() => _wait switch
    {
        WaitForSeconds => Time.TimeSinceStart >= _waitUntil - 1e-9,
        WaitForSecondsRealtime => Time.RealtimeSinceStartup >= _waitUntil - 1e-9,
        Coroutine c => c.IsFinished,
        _ => true,
    };

    private void Finish(Exception ex)
    {
        Error = ex;
        IsFinished = true;
        _stack.Clear();
        Log.Exception(ex);
    }
}

/// <summary>
/// Runs step sequences. Sequences of a behaviour stop when its object is deactivated or destroyed;
/// sequences started through <see cref="Dispatcher"/> belong to no object and run until they end.
/// </summary>
public static class Coroutines
{
    private static readonly List<Coroutine> Running = new();

    internal static Coroutine Start(IEnumerator routine, Behaviour? owner)
    {
        var c = new Coroutine(routine, owner);
        Running.Add(c);
        c.Step(); // runs to its first yield at once
        return c;
    }

    internal static void StopAll(Behaviour owner)
    {
        foreach (var c in Running)
            if (c.Owner == owner) c.Stop();
    }

    internal static void StepAll() => StepSnapshot(endOfFrame: false);

    internal static void StepEndOfFrame() => StepSnapshot(endOfFrame: true);

    // One pass over a snapshot (pooled, not a new array each frame), so sequences started by a step
    // run from the next pass: the frame's pass steps every sequence but those waiting for the end of
    // the frame (and stops those whose owner is gone or inactive); the end-of-frame pass steps only those.
    private static void StepSnapshot(bool endOfFrame)
    {
        var n = Running.Count;
        if (n == 0) return;
        var batch = System.Buffers.ArrayPool<Coroutine>.Shared.Rent(n);
        Running.CopyTo(0, batch, 0, n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = batch[i];
                if (c.IsFinished) continue;
                if (endOfFrame)
                {
                    if (c.WaitsForEndOfFrame) c.Step();
                    continue;
                }
                if (c.Owner != null && (c.Owner.IsDestroyed || !c.Owner.GameObject.ActiveInHierarchy))
                {
                    c.Stop();
                    continue;
                }
                if (c.WaitsForEndOfFrame) continue;
                c.Step();
            }
        }
        finally
        {
            Array.Clear(batch, 0, n);
            System.Buffers.ArrayPool<Coroutine>.Shared.Return(batch);
        }
        Running.RemoveAll(c => c.IsFinished);
    }

    internal static int Count => Running.Count;

    /// <summary>The earliest clock time at which a running sequence's timed wait ends; infinity when none waits for time.</summary>
    internal static double NextDueClock()
    {
        var due = double.PositiveInfinity;
        foreach (var c in Running) due = Math.Min(due, c.DueClock);
        return due;
    }

    internal static void Reset() => Running.Clear();
}

/// <summary>Runs step sequences for code that is not a scene object.</summary>
public static class Dispatcher
{
    public static Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Coroutines.Start(routine, null);
    }

    public static void StopCoroutine(Coroutine? c) => c?.Stop();
}
