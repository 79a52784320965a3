using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Sandbox;

/// <summary>What the platform keeps of a player's consent.</summary>
public sealed class PolicyAgreement
{
    public long TermsAgreeUnixTS { get; set; }
    public long PrivacyAgreeUnixTS { get; set; }
    public bool PushAgree { get; set; }
    public long PushAgreeUnixTS { get; set; } = -1;
    public bool NightPushAgree { get; set; }

    /// <summary>Asks the player to agree again at the next sign-in.</summary>
    public bool NeedReAgree { get; set; }
}

/// <summary>One platform account: its id, the sign-in identities linked to it, its consent.</summary>
public sealed class PlatformAccount
{
    internal readonly List<(int PlatformId, string PlatformUserId)> _identities = new();

    internal PlatformAccount(string gameCd, string gvid, string countryCreated)
    {
        GameCd = gameCd;
        Gvid = gvid;
        CountryCreated = countryCreated;
    }

    public string GameCd { get; }

    /// <summary>The account id the game code knows the player by.</summary>
    public string Gvid { get; }

    public string CountryCreated { get; }

    public PolicyAgreement Policy { get; } = new();

    /// <summary>The advertising id last saved for the account.</summary>
    public string? AdvertisingId { get; internal set; }

    /// <summary>The linked platform ids, in the order they were linked.</summary>
    public IReadOnlyList<int> LinkedPlatformIds
    {
        get { lock (_identities) return _identities.Select(i => i.PlatformId).ToArray(); }
    }
}

/// <summary>
/// The platform's accounts, keyed by game code + platform id + platform user id, with the platform
/// session tokens (128 bits from the system's CSPRNG) that map back to them. Bounded: past the
/// limits the oldest tokens go first.
/// </summary>
public sealed class AccountTable
{
    public const int TokenLimit = 10_000;
    public const int AccountLimit = 10_000;

    private readonly object _gate = new();
    private readonly Dictionary<(string GameCd, int PlatformId, string UserId), PlatformAccount> _byIdentity = new();
    private readonly Dictionary<string, PlatformAccount> _bySession = new(StringComparer.Ordinal);
    private readonly Queue<string> _sessionOrder = new();
    private readonly List<PlatformAccount> _accounts = new();
    private long _lastGvid = 100_000;

    /// <summary>The country new accounts are created in.</summary>
    public string CountryCreated { get; set; } = "KR";

    public int Count
    {
        get { lock (_gate) return _accounts.Count; }
    }

    public PlatformAccount? Find(string gameCd, int platformId, string platformUserId)
    {
        lock (_gate) return _byIdentity.GetValueOrDefault((gameCd, platformId, platformUserId));
    }

    public PlatformAccount? FindBySession(string? pfSessionToken)
    {
        if (string.IsNullOrEmpty(pfSessionToken)) return null;
        lock (_gate) return _bySession.GetValueOrDefault(pfSessionToken);
    }

    public PlatformAccount? FindByGvid(string? gvid)
    {
        lock (_gate) return _accounts.FirstOrDefault(a => a.Gvid == gvid);
    }

    /// <summary>The account of the identity, made (with no consent yet) on its first sign-in; null when the table is full.</summary>
    internal PlatformAccount? SignIn(string gameCd, int platformId, string platformUserId)
    {
        lock (_gate)
        {
            if (_byIdentity.TryGetValue((gameCd, platformId, platformUserId), out var known)) return known;
            if (_accounts.Count >= AccountLimit) return null;
            var account = new PlatformAccount(gameCd, (++_lastGvid).ToString(CultureInfo.InvariantCulture), CountryCreated);
            lock (account._identities) account._identities.Add((platformId, platformUserId));
            _byIdentity[(gameCd, platformId, platformUserId)] = account;
            _accounts.Add(account);
            return account;
        }
    }

    /// <summary>A new session token for the account.</summary>
    internal string Issue(PlatformAccount account)
    {
        var token = SandboxTokens.New();
        lock (_gate)
        {
            _bySession[token] = account;
            _sessionOrder.Enqueue(token);
            while (_sessionOrder.Count > TokenLimit) _bySession.Remove(_sessionOrder.Dequeue());
        }
        return token;
    }

    /// <summary>Links the identity to the account; false when it already belongs to another account.</summary>
    internal bool Link(PlatformAccount account, int platformId, string platformUserId)
    {
        lock (_gate)
        {
            var key = (account.GameCd, platformId, platformUserId);
            if (_byIdentity.TryGetValue(key, out var owner)) return ReferenceEquals(owner, account);
            lock (account._identities)
            {
                if (account._identities.Any(i => i.PlatformId == platformId)) return false;
                account._identities.Add((platformId, platformUserId));
            }
            _byIdentity[key] = account;
            return true;
        }
    }

    /// <summary>Removes every identity of the platform from the account; false when none was linked.</summary>
    internal bool Unlink(PlatformAccount account, int platformId)
    {
        lock (_gate)
        {
            List<(int PlatformId, string PlatformUserId)> gone;
            lock (account._identities)
            {
                gone = account._identities.Where(i => i.PlatformId == platformId).ToList();
                account._identities.RemoveAll(i => i.PlatformId == platformId);
            }
            foreach (var (p, u) in gone) _byIdentity.Remove((account.GameCd, p, u));
            return gone.Count > 0;
        }
    }
}

/// <summary>
/// The identity provider of the sandbox's own test platform: a user id with a password chosen on
/// first use (kept as a salted hash), giving short random tokens that its sign-in, verify and link
/// routes accept.
/// </summary>
public sealed class TestPlatformIdp
{
    public const int Limit = 10_000;

    private readonly object _gate = new();
    private readonly Dictionary<string, (byte[] Salt, byte[] Hash)> _users = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tokens = new(StringComparer.Ordinal);
    private readonly Queue<string> _order = new();

    /// <summary>A token for the user, or null when the password does not match the one chosen first.</summary>
    internal string? Login(string userId, string password)
    {
        lock (_gate)
        {
            if (_users.TryGetValue(userId, out var known))
            {
                if (!CryptographicOperations.FixedTimeEquals(Hash(known.Salt, password), known.Hash)) return null;
            }
            else
            {
                if (_users.Count >= Limit) return null;
                var salt = RandomNumberGenerator.GetBytes(16);
                _users[userId] = (salt, Hash(salt, password));
            }
            var token = SandboxTokens.New();
            _tokens[token] = userId;
            _order.Enqueue(token);
            while (_order.Count > Limit) _tokens.Remove(_order.Dequeue());
            return token;
        }
    }

    /// <summary>The user a token was given to, or null.</summary>
    public string? UserOf(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        lock (_gate) return _tokens.GetValueOrDefault(token);
    }

    private static byte[] Hash(byte[] salt, string password) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 10_000, HashAlgorithmName.SHA256, 32);
}

/// <summary>What the channeling check answers, per requested country (or for every country with "*").</summary>
public sealed record ChannelingRule(bool UseLogin = true, bool UseSocial = true, bool UseBloomly = true, bool NotAllowAuth = false);

// Accounts, consent, the test platform and the small information requests.
public sealed partial class SandboxState
{
    public AccountTable Accounts { get; } = new();

    public TestPlatformIdp TestPlatform { get; } = new();

    /// <summary>The country the "country by IP" request answers.</summary>
    public string CountryByIp { get; set; } = "KR";

    /// <summary>Channeling answers by requested country; "*" for any other.</summary>
    public Dictionary<string, ChannelingRule> Channeling { get; } = new(StringComparer.Ordinal) { ["*"] = new ChannelingRule() };
}
