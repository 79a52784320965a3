namespace Sandbox;

// The bounds of what the servers keep: recorded requests and error events, by count and by bytes.
public sealed partial class SandboxState
{
    public int MaxRecordedRequests
    {
        get => _requests.MaxCount;
        set => _requests.MaxCount = value;
    }

    public long MaxRecordedRequestBytes
    {
        get => _requests.MaxBytes;
        set => _requests.MaxBytes = value;
    }

    public int MaxStoredEvents
    {
        get => _events.MaxCount;
        set => _events.MaxCount = value;
    }

    public long MaxStoredEventBytes
    {
        get => _events.MaxBytes;
        set => _events.MaxBytes = value;
    }

    internal void Limit(SandboxOptions o)
    {
        MaxRecordedRequests = o.MaxRecordedRequests;
        MaxRecordedRequestBytes = o.MaxRecordedRequestBytes;
        MaxStoredEvents = o.MaxStoredEvents;
        MaxStoredEventBytes = o.MaxStoredEventBytes;
    }
}
