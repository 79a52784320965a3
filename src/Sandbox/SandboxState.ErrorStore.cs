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

    private readonly BoundedLog<StoredErrorEvent> _events = new(ErrorEventLimit, e => e.Bytes);

    public IReadOnlyList<StoredErrorEvent> ErrorEvents => _events.Snapshot();

    public void ClearErrorEvents() => _events.Clear();

    internal void Keep(StoredErrorEvent e) => _events.Add(e);
}
