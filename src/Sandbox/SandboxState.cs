using Newtonsoft.Json.Linq;

namespace Sandbox;

public sealed record GameServerInfo(string Id, string Name);

/// <summary>A consent item of the version reply: a server consent code and whether it is required.</summary>
public sealed record TermsItem(string Code, bool Required);

/// <summary>What the version reply says; tests change it between requests.</summary>
public sealed class VersionSettings
{
    /// <summary>"ING_REVIEW" marks a build under store review.</summary>
    public string ClientVersionStatus { get; set; } = "NORMAL";
    public string Channel { get; set; } = "6";
    public string MaintenanceMsg { get; set; } = "";
    public bool GuestMode { get; set; } = true;
    public bool WhiteAccount { get; set; }
    public string CustomValue { get; set; } = "";
    public string CountryCd { get; set; } = "KR";
    public bool GdprTarget { get; set; }
    public bool SendGdprAgeCheckUrl { get; set; } = true;

    public List<TermsItem> Terms { get; set; } =
    [
        new("TERMS_OF_SERVICES", true),
        new("PRIVACY_POLICY", true),
        new("USE_OF_PUSH_NOTIFICATIONS", false),
        new("USE_OF_NIGHT_PUSH_NOTIFICATIONS", false),
    ];

    /// <summary>Replaces the patch address of the reply (default: the sandbox's patch server).</summary>
    public string? PatchAddrOverride { get; set; }

    /// <summary>Replaces the game-server address of the reply (default: the sandbox's game server).</summary>
    public string? ServerAddrOverride { get; set; }
}

/// <summary>
/// The game server's sequence numbering: "user/login" answers with a start number s; the client's
/// next request carries s + 1 and is answered with s + 2, and so on. A request with any other
/// number is refused and changes nothing.
/// </summary>
public sealed class SequenceState
{
    private readonly object _gate = new();
    private long? _expected;

    /// <summary>The number the next request must carry; null before any login.</summary>
    public long? Expected
    {
        get { lock (_gate) return _expected; }
    }

    public int Mismatches { get; private set; }

    internal long Login(long start)
    {
        lock (_gate)
        {
            _expected = start + 1;
            return start;
        }
    }

    /// <summary>The number to answer with, or null with <paramref name="refused"/> set when the number was wrong.</summary>
    internal long? Answer(string? sent, out bool refused)
    {
        lock (_gate)
        {
            refused = false;
            if (_expected == null) return null;
            if (long.TryParse(sent, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n == _expected)
            {
                _expected = n + 2;
                return n + 1;
            }
            refused = true;
            Mismatches++;
            return null;
        }
    }
}

/// <summary>One request as a server received it.</summary>
public sealed record RecordedRequest(SandboxRole Role, string Method, string Path, FormBody Form,
    IReadOnlyDictionary<string, string> Headers, DateTimeOffset ReceivedAt);

/// <summary>An event the error store accepted.</summary>
public sealed record StoredErrorEvent(string Id, string ProjectId, JObject Event, string? UserAgent, DateTimeOffset ReceivedAt);

/// <summary>Everything the servers keep in memory; tests read and change it.</summary>
public sealed class SandboxState
{
    private readonly object _gate = new();
    private readonly List<RecordedRequest> _requests = new();
    private readonly List<StoredErrorEvent> _events = new();
    private long _users;

    public List<GameServerInfo> GameServers { get; set; } = [new("1", "Sandbox 1")];

    public VersionSettings Version { get; } = new();

    public SequenceState Sequence { get; } = new();

    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    public IReadOnlyList<RecordedRequest> RequestsTo(SandboxRole role, string path) =>
        Requests.Where(r => r.Role == role && string.Equals(r.Path, path, StringComparison.OrdinalIgnoreCase)).ToArray();

    public IReadOnlyList<StoredErrorEvent> ErrorEvents
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public void ClearRequests()
    {
        lock (_gate) _requests.Clear();
    }

    public void ClearErrorEvents()
    {
        lock (_gate) _events.Clear();
    }

    internal void Record(RecordedRequest r)
    {
        lock (_gate)
        {
            _requests.Add(r);
            if (_requests.Count > 10_000) _requests.RemoveAt(0);
        }
    }

    internal void Keep(StoredErrorEvent e)
    {
        lock (_gate) _events.Add(e);
    }

    internal long NextUser() => Interlocked.Increment(ref _users);
}
