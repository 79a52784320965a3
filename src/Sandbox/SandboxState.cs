namespace Sandbox;

/// <summary>One request as a server received it.</summary>
public sealed record RecordedRequest(SandboxRole Role, string Method, string Path, FormBody Form,
    IReadOnlyDictionary<string, string> Headers, DateTimeOffset ReceivedAt)
{
    /// <summary>What the record holds, in bytes (body, headers, path), for the recording's bound.</summary>
    public long Bytes { get; init; }
}

/// <summary>
/// Everything the servers keep in memory; tests read and change it. One file per area
/// (SandboxState.Version.cs, SandboxState.Game.cs, ...).
/// </summary>
public sealed partial class SandboxState
{
    /// <summary>How many recorded requests are kept; older ones are dropped first.</summary>
    public const int RecordedRequestLimit = 10_000;

    private readonly object _gate = new();
    private readonly List<RecordedRequest> _requests = new();

    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    public IReadOnlyList<RecordedRequest> RequestsTo(SandboxRole role, string path) =>
        Requests.Where(r => r.Role == role && string.Equals(r.Path, path, StringComparison.OrdinalIgnoreCase)).ToArray();

    public void ClearRequests()
    {
        lock (_gate)
        {
            _requests.Clear();
            _requestBytes = 0;
        }
    }

    internal void Record(RecordedRequest r)
    {
        lock (_gate)
        {
            _requests.Add(r);
            _requestBytes += r.Bytes;
            while (_requests.Count > 1 && (_requests.Count > MaxRecordedRequests || _requestBytes > MaxRecordedRequestBytes))
            {
                _requestBytes -= _requests[0].Bytes;
                _requests.RemoveAt(0);
            }
        }
    }
}
