using Newtonsoft.Json.Linq;

namespace Sandbox;

/// <summary>An event the error store accepted.</summary>
public sealed record StoredErrorEvent(string Id, string ProjectId, JObject Event, string? UserAgent, DateTimeOffset ReceivedAt);

// The error store's kept events.
public sealed partial class SandboxState
{
    /// <summary>How many error events are kept; older ones are dropped first.</summary>
    public const int ErrorEventLimit = 10_000;

    private readonly List<StoredErrorEvent> _events = new();

    public IReadOnlyList<StoredErrorEvent> ErrorEvents
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public void ClearErrorEvents()
    {
        lock (_gate) _events.Clear();
    }

    internal void Keep(StoredErrorEvent e)
    {
        lock (_gate)
        {
            _events.Add(e);
            if (_events.Count > ErrorEventLimit) _events.RemoveAt(0);
        }
    }
}
