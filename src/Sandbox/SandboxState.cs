namespace Sandbox;

/// <summary>One request as a server received it.</summary>
public sealed record RecordedRequest(SandboxRole Role, string Method, string Path, FormBody Form,
    IReadOnlyDictionary<string, string> Headers, DateTimeOffset ReceivedAt)
{
    /// <summary>What the record holds, in bytes (body, headers, path), for the recording's bound.</summary>
    public long Bytes { get; init; }
}

/// <summary>
/// Everything the servers keep; tests read and change it. One file per area (SandboxState.Version.cs,
/// SandboxState.Game.cs, ...). What a real server would remember across starts (accounts, consent,
/// linked platforms, push registrations, error events, chat history) is in <see cref="Database"/>;
/// the answers tests set, the game sessions and the recorded requests live in memory.
/// </summary>
public sealed partial class SandboxState
{
    internal SandboxState(SandboxDatabase database)
    {
        Database = database;
        Accounts = new AccountTable(database);
        TestPlatform = new TestPlatformIdp(database);
        PushTokens = new PushRegistrations(database);
        Chat = new ChatState(database);
    }

    /// <summary>The kept state.</summary>
    public SandboxDatabase Database { get; }

    /// <summary>How many recorded requests are kept; older ones are dropped first.</summary>
    public const int RecordedRequestLimit = 10_000;

    private readonly BoundedLog<RecordedRequest> _requests = new(RecordedRequestLimit, r => r.Bytes);

    public IReadOnlyList<RecordedRequest> Requests => _requests.Snapshot();

    public IReadOnlyList<RecordedRequest> RequestsTo(SandboxRole role, string path) =>
        Requests.Where(r => r.Role == role && string.Equals(r.Path, path, StringComparison.OrdinalIgnoreCase)).ToArray();

    public void ClearRequests() => _requests.Clear();

    internal void Record(RecordedRequest r) => _requests.Add(r);
}
