namespace Sandbox;

public enum FaultKind
{
    /// <summary>Wait, then answer normally.</summary>
    Delay,

    /// <summary>Wait until the test releases the route, then answer normally.</summary>
    Hold,

    /// <summary>Answer HTTP 200 with the role's error envelope carrying the chosen errorCd.</summary>
    ErrorEnvelope,

    /// <summary>Answer with the chosen HTTP error status.</summary>
    ErrorStatus,

    /// <summary>Answer HTTP 200 with the first half of the normal body only.</summary>
    BrokenBody,

    /// <summary>Close the connection without an answer.</summary>
    DropConnection,

    /// <summary>Answer HTTP 200 with the chosen body in place of the route's answer.</summary>
    Reply,
}

/// <summary>A fault for one route. <see cref="Times"/> limits how many requests it hits (null: until cleared).</summary>
public sealed record Fault(FaultKind Kind)
{
    public TimeSpan Delay { get; init; }
    public string ErrorCd { get; init; } = "SYSTEM_ERROR";
    public string Message { get; init; } = "sandbox fault";
    public int Status { get; init; } = 500;
    public int? Times { get; init; }
    public string Body { get; init; } = "";

    public static Fault Delayed(TimeSpan delay) => new(FaultKind.Delay) { Delay = delay };
    public static Fault Hold() => new(FaultKind.Hold);
    public static Fault Error(string errorCd, string message = "sandbox fault") => new(FaultKind.ErrorEnvelope) { ErrorCd = errorCd, Message = message };
    public static Fault HttpStatus(int status) => new(FaultKind.ErrorStatus) { Status = status };
    public static Fault BrokenBody() => new(FaultKind.BrokenBody);
    public static Fault Drop() => new(FaultKind.DropConnection);
    public static Fault Answer(string body) => new(FaultKind.Reply) { Body = body };
}

/// <summary>
/// The fault switch: one fault per route (role and path, or "*" for every path of a role).
/// Held requests wait until <see cref="Release"/>, the request is aborted, or the servers stop.
/// </summary>
public sealed class FaultSwitch
{
    public const string AnyPath = "*";

    private readonly object _gate = new();
    private readonly Dictionary<(SandboxRole, string), Slot> _slots = new();
    // Used-up Hold slots whose held requests still wait for Release.
    private readonly List<((SandboxRole, string) Key, Slot Slot)> _spent = new();
    private readonly CancellationTokenSource _stopping = new();

    private sealed class Slot(Fault fault)
    {
        public Fault Fault { get; } = fault;
        public int Used;
        public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Waiting;
    }

    public void Set(SandboxRole role, string path, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_gate)
        {
            if (_slots.Remove(Key(role, path), out var old)) old.Gate.TrySetResult();
            _slots[Key(role, path)] = new Slot(fault);
        }
    }

    public void Clear(SandboxRole role, string path)
    {
        lock (_gate)
        {
            var key = Key(role, path);
            if (_slots.Remove(key, out var old)) old.Gate.TrySetResult();
            foreach (var (_, slot) in _spent.Where(x => x.Key == key)) slot.Gate.TrySetResult();
            _spent.RemoveAll(x => x.Key == key);
        }
    }

    public void ClearAll()
    {
        lock (_gate)
        {
            foreach (var s in _slots.Values) s.Gate.TrySetResult();
            foreach (var (_, s) in _spent) s.Gate.TrySetResult();
            _slots.Clear();
            _spent.Clear();
        }
    }

    /// <summary>Lets the requests held on the route go on; later requests pass too until the fault is set again.</summary>
    public void Release(SandboxRole role, string path) => Clear(role, path);

    /// <summary>How many requests are held on the route now.</summary>
    public int HeldCount(SandboxRole role, string path)
    {
        lock (_gate)
        {
            var key = Key(role, path);
            var n = _slots.TryGetValue(key, out var s) ? Volatile.Read(ref s.Waiting) : 0;
            foreach (var (k, spent) in _spent)
                if (k == key) n += Volatile.Read(ref spent.Waiting);
            return n;
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> requests are held on the route.</summary>
    public async Task<bool> WaitForHeldAsync(SandboxRole role, string path, int count = 1, TimeSpan? timeout = null)
    {
        var end = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (DateTime.UtcNow < end)
        {
            if (HeldCount(role, path) >= count) return true;
            await Task.Delay(5).ConfigureAwait(false);
        }
        return HeldCount(role, path) >= count;
    }

    internal void Stop()
    {
        _stopping.Cancel();
        ClearAll();
    }

    internal CancellationToken Stopping => _stopping.Token;

    /// <summary>The fault that hits this request, counting its use; for Hold, the task to wait on.</summary>
    internal (Fault? Fault, Func<CancellationToken, Task>? Wait) Take(SandboxRole role, string path)
    {
        lock (_gate)
        {
            if (!_slots.TryGetValue(Key(role, path), out var slot) && !_slots.TryGetValue(Key(role, AnyPath), out slot))
                return (null, null);
            slot.Used++;
            if (slot.Fault.Times is { } times && slot.Used >= times)
            {
                var key = _slots.First(kv => kv.Value == slot).Key;
                _slots.Remove(key);
                if (slot.Fault.Kind == FaultKind.Hold) _spent.Add((key, slot));
            }
            if (slot.Fault.Kind != FaultKind.Hold) return (slot.Fault, null);
            return (slot.Fault, async ct =>
            {
                Interlocked.Increment(ref slot.Waiting);
                try
                {
                    using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, _stopping.Token);
                    await slot.Gate.Task.WaitAsync(linked.Token).ConfigureAwait(false);
                }
                finally { Interlocked.Decrement(ref slot.Waiting); }
            });
        }
    }

    private static (SandboxRole, string) Key(SandboxRole role, string path) => (role, path.ToLowerInvariant());
}
