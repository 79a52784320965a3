using System.Globalization;
using System.Security.Cryptography;

namespace Sandbox;

/// <summary>
/// One game session's sequence numbering: "user/login" answers with a start number s; the client's
/// next request carries s + 1 and is answered with s + 2, and so on. A request with any other
/// number is refused and changes nothing.
/// </summary>
public sealed class SequenceState
{
    private readonly object _gate = new();
    private long _expected;

    internal SequenceState(long start)
    {
        Start = start;
        _expected = start + 1;
    }

    /// <summary>The number the login reply gave.</summary>
    public long Start { get; }

    /// <summary>The number the next request must carry.</summary>
    public long Expected
    {
        get { lock (_gate) return _expected; }
    }

    public int Mismatches
    {
        get { lock (_gate) return _mismatches; }
    }

    private int _mismatches;

    /// <summary>The number to answer with, or null with <paramref name="refused"/> set when the number was wrong.</summary>
    internal long? Answer(string? sent, out bool refused)
    {
        lock (_gate)
        {
            refused = false;
            if (long.TryParse(sent, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n == _expected)
            {
                _expected = n + 2;
                return n + 1;
            }
            refused = true;
            _mismatches++;
            return null;
        }
    }
}

/// <summary>A game session opened by one "user/login": its id (the Authorization value), player and numbering.</summary>
public sealed class GameSession
{
    internal GameSession(string id, long userNo, long sequenceStart)
    {
        Id = id;
        UserNo = userNo;
        Sequence = new SequenceState(sequenceStart);
    }

    public string Id { get; }

    public long UserNo { get; }

    public SequenceState Sequence { get; }
}

/// <summary>The game server's open sessions, each with its own numbering; the oldest go first past the limit.</summary>
public sealed class GameSessionTable
{
    public const int Limit = 10_000;

    private readonly object _gate = new();
    private readonly Dictionary<string, GameSession> _byId = new(StringComparer.Ordinal);
    private readonly Queue<string> _order = new();
    private GameSession? _latest;

    /// <summary>The session opened last, or null before any login.</summary>
    public GameSession? Latest
    {
        get { lock (_gate) return _latest; }
    }

    public int Count
    {
        get { lock (_gate) return _byId.Count; }
    }

    public GameSession? Find(string id)
    {
        lock (_gate) return _byId.GetValueOrDefault(id);
    }

    internal GameSession Open(long sequenceStart, long userNo)
    {
        var session = new GameSession(SandboxTokens.New(), userNo, sequenceStart);
        lock (_gate)
        {
            _byId[session.Id] = session;
            _order.Enqueue(session.Id);
            while (_order.Count > Limit) _byId.Remove(_order.Dequeue());
            _latest = session;
        }
        return session;
    }
}

/// <summary>Session tokens and ids: 128 bits from the system's CSPRNG, as lower-case hex.</summary>
public static class SandboxTokens
{
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}

// The game server's sessions.
public sealed partial class SandboxState
{
    private long _users;

    public GameSessionTable GameSessions { get; } = new();

    internal long NextUser() => Interlocked.Increment(ref _users);
}
