using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Sandbox;

/// <summary>The chat account of one game session: its account id, token, channel and whether chat/auth was done.</summary>
public sealed class ChatAccount
{
    internal ChatAccount(GameSession session)
    {
        Session = session;
        // The player's account id: a signed-in player's session carries the platform account's number.
        Gvid = session.UserNo.ToString(CultureInfo.InvariantCulture);
        GvidToken = SandboxTokens.New();
        Nickname = "Player" + session.UserNo.ToString(CultureInfo.InvariantCulture);
    }

    public GameSession Session { get; }

    public string Gvid { get; }

    public string GvidToken { get; }

    public string Nickname { get; }

    /// <summary>The private channel whispers to this account go to.</summary>
    public string PrivateChannel => ChatChannels.PrivatePrefix + Gvid;

    /// <summary>True once chat/auth was answered for the session: only then may it log in to the broker.</summary>
    public bool ChatAuthed { get; internal set; }

    /// <summary>The public channel the account is in, or null.</summary>
    public string? Channel { get; internal set; }
}

/// <summary>Channel names: public channels "public/NAME", the notice channel, a private channel per account.</summary>
public static class ChatChannels
{
    public const string PublicPrefix = "public/";
    public const string PrivatePrefix = "private/";
    public const string Notice = "notice";
    public const string Lobby = PublicPrefix + "lobby";
    public const int MaxNameLength = 64;

    /// <summary>"public/" and a name of letters, digits, '-', '_' and '.', at most <see cref="MaxNameLength"/> characters in all.</summary>
    public static bool IsPublic(string? channel) =>
        channel != null && channel.Length <= MaxNameLength && channel.StartsWith(PublicPrefix, StringComparison.Ordinal)
        && channel.Length > PublicPrefix.Length
        && channel.AsSpan(PublicPrefix.Length).IndexOfAnyExcept(NameChars) < 0;

    private static readonly System.Buffers.SearchValues<char> NameChars =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.");
}

/// <summary>
/// The chat server's accounts (one per game session, kept in memory like the sessions) and the
/// recent messages of each channel (kept in the database): at most <see cref="HistoryLimit"/> per
/// channel, <see cref="ChannelLimit"/> channels, and <see cref="MaxHistoryBytes"/> in all.
/// </summary>
public sealed class ChatState
{
    /// <summary>Messages kept per channel for history replies.</summary>
    public const int HistoryLimit = 50;

    /// <summary>Channels whose history is kept; the oldest channel goes first past the limit.</summary>
    public const int ChannelLimit = 1_000;

    private readonly object _gate = new();
    private readonly SandboxDatabase _db;
    private readonly Dictionary<string, ChatAccount> _bySession = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ChatAccount> _byGvid = new(StringComparer.Ordinal);

    internal ChatState(SandboxDatabase db) => _db = db;

    /// <summary>The history kept over all channels, in bytes of the messages' text; the oldest messages go first.</summary>
    public long MaxHistoryBytes { get; set; } = long.MaxValue;

    /// <summary>The session's chat account, made on first use.</summary>
    public ChatAccount AccountOf(GameSession session)
    {
        lock (_gate)
        {
            if (_bySession.TryGetValue(session.Id, out var a)) return a;
            a = new ChatAccount(session);
            _bySession[session.Id] = a;
            _byGvid[a.Gvid] = a;
            while (_bySession.Count > GameSessionTable.Limit)
            {
                var oldest = _bySession.Values.First();
                _bySession.Remove(oldest.Session.Id);
                _byGvid.Remove(oldest.Gvid);
            }
            return a;
        }
    }

    public ChatAccount? FindByGvid(string gvid)
    {
        lock (_gate) return _byGvid.GetValueOrDefault(gvid);
    }

    /// <summary>
    /// True when <paramref name="password"/> is the id of a game session of the player
    /// <paramref name="gvid"/> on which chat/auth was answered.
    /// </summary>
    public bool CheckBrokerLogin(string? gvid, string? password)
    {
        if (string.IsNullOrEmpty(gvid) || string.IsNullOrEmpty(password)) return false;
        ChatAccount[] candidates;
        lock (_gate) candidates = _bySession.Values.Where(a => a.Gvid == gvid && a.ChatAuthed).ToArray();
        var sent = Encoding.UTF8.GetBytes(password);
        var ok = false;
        // Every session of the player is compared, each in constant time (one player may play on two devices).
        foreach (var a in candidates) ok |= CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a.Session.Id), sent);
        return ok;
    }

    /// <summary>The channel's kept messages, oldest first.</summary>
    public IReadOnlyList<string> History(string channel) =>
        _db.Read("SELECT message FROM chat_history WHERE channel = $c ORDER BY seq", r => r.GetString(0), ("$c", channel));

    /// <summary>Messages kept over all channels.</summary>
    public int HistoryCount => Convert.ToInt32(_db.Scalar("SELECT COUNT(*) FROM chat_history"), CultureInfo.InvariantCulture);

    /// <summary>Bytes kept over all channels.</summary>
    public long HistoryBytes => Convert.ToInt64(_db.Scalar("SELECT COALESCE(SUM(bytes), 0) FROM chat_history"), CultureInfo.InvariantCulture);

    internal void AddHistory(string channel, string message) => _db.Write(tx =>
    {
        if (_db.ScalarIn(tx, "SELECT 1 FROM chat_channels WHERE name = $c", ("$c", channel)) == null)
        {
            _db.Exec(tx, "INSERT INTO chat_channels (name) VALUES ($c)", ("$c", channel));
            // Past the channel limit the oldest channel goes, with its messages.
            var gone = _db.Query(tx, "SELECT name FROM chat_channels ORDER BY seq DESC LIMIT -1 OFFSET $n", r => r.GetString(0), ("$n", ChannelLimit));
            foreach (var old in gone)
            {
                _db.Exec(tx, "DELETE FROM chat_history WHERE channel = $c", ("$c", old));
                _db.Exec(tx, "DELETE FROM chat_channels WHERE name = $c", ("$c", old));
            }
        }
        _db.Exec(tx, "INSERT INTO chat_history (channel, message, bytes) VALUES ($c, $m, $b)",
            ("$c", channel), ("$m", message), ("$b", Encoding.UTF8.GetByteCount(message)));
        SandboxState.TrimOldest(_db, tx, "chat_history", channel, HistoryLimit, long.MaxValue);
        var max = MaxHistoryBytes;
        if (Convert.ToInt64(_db.ScalarIn(tx, "SELECT COALESCE(SUM(bytes), 0) FROM chat_history"), CultureInfo.InvariantCulture) > max)
            SandboxState.TrimOldest(_db, tx, "chat_history", null, int.MaxValue, max);
    });
}

// The chat server's state.
public sealed partial class SandboxState
{
    public ChatState Chat { get; }
}
