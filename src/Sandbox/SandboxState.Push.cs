namespace Sandbox;

/// <summary>One account's registered push token and the consent it was registered with.</summary>
public sealed record PushRegistration(string Gvid, string Token, string AppStoreCd, string TimeZoneId, long TimeZoneOffsetSec,
    bool AllowPush, bool AllowNightPush, string LangCulture, DateTimeOffset At);

/// <summary>The latest push registration of each account (by gvid), bounded in count.</summary>
public sealed class PushRegistrations
{
    public const int Limit = 10_000;
    public const int TokenLengthLimit = 4096;

    private readonly Dictionary<string, PushRegistration> _byAccount = new(StringComparer.Ordinal);

    public int Count
    {
        get { lock (_byAccount) return _byAccount.Count; }
    }

    /// <summary>The account's registration, or null.</summary>
    public PushRegistration? For(string gvid)
    {
        lock (_byAccount) return _byAccount.GetValueOrDefault(gvid);
    }

    internal void Register(PushRegistration registration)
    {
        lock (_byAccount)
        {
            // A full table forgets the oldest registration first.
            if (!_byAccount.ContainsKey(registration.Gvid) && _byAccount.Count >= Limit)
                _byAccount.Remove(_byAccount.Values.MinBy(r => r.At)!.Gvid);
            _byAccount[registration.Gvid] = registration;
        }
    }

    public void Clear()
    {
        lock (_byAccount) _byAccount.Clear();
    }
}

public sealed partial class SandboxState
{
    /// <summary>Push tokens registered per account.</summary>
    public PushRegistrations PushTokens { get; } = new();
}
