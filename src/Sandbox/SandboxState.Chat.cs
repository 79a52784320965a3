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

/// <summary>The chat server's accounts (one per game session) and the recent messages of each channel.</summary>
public sealed class ChatState
{
    /// <summary>Messages kept per channel for history replies.</summary>
    public const int HistoryLimit = 50;

    /// <summary>Channels whose history is kept; the oldest channel goes first past the limit.</summary>
    public const int ChannelLimit = 1_000;

    private readonly object _gate = new();
    private readonly Dictionary<string, ChatAccount> _bySession = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ChatAccount> _byGvid = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _history = new(StringComparer.Ordinal);
    private readonly Queue<string> _channelOrder = new();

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

    public IReadOnlyList<string> History(string channel)
    {
        lock (_gate) return _history.TryGetValue(channel, out var h) ? h.ToArray() : [];
    }

    internal void AddHistory(string channel, string message)
    {
        lock (_gate)
        {
            if (!_history.TryGetValue(channel, out var h))
            {
                h = new List<string>();
                _history[channel] = h;
                _channelOrder.Enqueue(channel);
                while (_channelOrder.Count > ChannelLimit) _history.Remove(_channelOrder.Dequeue());
            }
            h.Add(message);
            if (h.Count > HistoryLimit) h.RemoveAt(0);
        }
    }
}

// The chat server's state.
public sealed partial class SandboxState
{
    public ChatState Chat { get; } = new();
}
