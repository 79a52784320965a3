namespace Sandbox;

// The bounds of what the servers keep: recorded requests and error events, by count and by bytes.
public sealed partial class SandboxState
{
    private long _requestBytes;
    private long _eventBytes;

    public int MaxRecordedRequests { get; set; } = RecordedRequestLimit;

    public long MaxRecordedRequestBytes { get; set; } = long.MaxValue;

    public int MaxStoredEvents { get; set; } = ErrorEventLimit;

    public long MaxStoredEventBytes { get; set; } = long.MaxValue;

    internal void Limit(SandboxOptions o)
    {
        MaxRecordedRequests = o.MaxRecordedRequests;
        MaxRecordedRequestBytes = o.MaxRecordedRequestBytes;
        MaxStoredEvents = o.MaxStoredEvents;
        MaxStoredEventBytes = o.MaxStoredEventBytes;
    }
}
