namespace Sandbox;

// The bounds of what the servers keep: recorded requests, error events and chat history, by count and by bytes.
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

    public int MaxStoredEvents { get; set; } = ErrorEventLimit;

    public long MaxStoredEventBytes { get; set; } = long.MaxValue;

    /// <summary>Chat history kept over all channels (the messages' JSON text, in bytes); the oldest go first.</summary>
    public long MaxChatHistoryBytes
    {
        get => Chat.MaxHistoryBytes;
        set => Chat.MaxHistoryBytes = value;
    }

    internal void Limit(SandboxOptions o)
    {
        MaxRecordedRequests = o.MaxRecordedRequests;
        MaxRecordedRequestBytes = o.MaxRecordedRequestBytes;
        MaxStoredEvents = o.MaxStoredEvents;
        MaxStoredEventBytes = o.MaxStoredEventBytes;
        MaxChatHistoryBytes = o.MaxChatHistoryBytes;
    }
}
