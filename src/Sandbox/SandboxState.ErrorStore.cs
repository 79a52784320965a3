using Newtonsoft.Json.Linq;

namespace Sandbox;

/// <summary>An event the error store accepted.</summary>
public sealed record StoredErrorEvent(string Id, string ProjectId, JObject Event, string? UserAgent, DateTimeOffset ReceivedAt)
{
    /// <summary>Size of the event's JSON text in bytes, for the store's bound.</summary>
    public long Bytes { get; init; }
}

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
        lock (_gate)
        {
            _events.Clear();
            _eventBytes = 0;
        }
    }

    internal void Keep(StoredErrorEvent e)
    {
        lock (_gate)
        {
            _events.Add(e);
            _eventBytes += e.Bytes;
            while (_events.Count > 1 && (_events.Count > MaxStoredEvents || _eventBytes > MaxStoredEventBytes))
            {
                _eventBytes -= _events[0].Bytes;
                _events.RemoveAt(0);
            }
        }
    }
}
