using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Sandbox;

/// <summary>What the platform keeps of a player's consent, as it was read at one moment.</summary>
public sealed record PolicyValues(long TermsAgreeUnixTS, long PrivacyAgreeUnixTS, bool PushAgree, long PushAgreeUnixTS, bool NightPushAgree, bool NeedReAgree);

/// <summary>What the platform keeps of a player's consent: each property reads and writes the kept value.</summary>
public sealed class PolicyAgreement
{
    private readonly SandboxDatabase _db;
    private readonly long _gvid;

    internal PolicyAgreement(SandboxDatabase db, long gvid)
    {
        _db = db;
        _gvid = gvid;
    }

    public long TermsAgreeUnixTS
    {
        get => Read().TermsAgreeUnixTS;
        set => _db.Execute("UPDATE accounts SET terms_agree_ts = $v WHERE gvid = $g", ("$v", value), ("$g", _gvid));
    }

    public long PrivacyAgreeUnixTS
    {
        get => Read().PrivacyAgreeUnixTS;
        set => _db.Execute("UPDATE accounts SET privacy_agree_ts = $v WHERE gvid = $g", ("$v", value), ("$g", _gvid));
    }

    public bool PushAgree
    {
        get => Read().PushAgree;
        set => _db.Execute("UPDATE accounts SET push_agree = $v WHERE gvid = $g", ("$v", value), ("$g", _gvid));
    }

    public long PushAgreeUnixTS
    {
        get => Read().PushAgreeUnixTS;
        set => _db.Execute("UPDATE accounts SET push_agree_ts = $v WHERE gvid = $g", ("$v", value), ("$g", _gvid));
    }

    public bool NightPushAgree
    {
        get => Read().NightPushAgree;
        set => _db.Execute("UPDATE accounts SET night_push_agree = $v WHERE gvid = $g", ("$v", value), ("$g", _gvid));
    }

    /// <summary>Asks the player to agree again at the next sign-in.</summary>
    public bool NeedReAgree
    {
        get => Read().NeedReAgree;
        set => _db.Execute("UPDATE accounts SET need_re_agree = $v WHERE gvid = $g", ("$v", value), ("$g", _gvid));
    }

    /// <summary>Every value at once.</summary>
    public PolicyValues Read() => _db.Read(
        "SELECT terms_agree_ts, privacy_agree_ts, push_agree, push_agree_ts, night_push_agree, need_re_agree FROM accounts WHERE gvid = $g",
        r => new PolicyValues(r.GetInt64(0), r.GetInt64(1), r.GetBoolean(2), r.GetInt64(3), r.GetBoolean(4), r.GetBoolean(5)),
        ("$g", _gvid)).Single();
}

/// <summary>
/// One platform account: its id, the sign-in identities linked to it, its consent. A handle on the
/// kept account (one object per account and table), and each read gives the kept value.
/// </summary>
public sealed class PlatformAccount : IEquatable<PlatformAccount>
{
    private readonly SandboxDatabase _db;

    internal PlatformAccount(SandboxDatabase db, long gvid, string gameCd, string countryCreated)
    {
        _db = db;
        Number = gvid;
        GameCd = gameCd;
        CountryCreated = countryCreated;
        Policy = new PolicyAgreement(db, gvid);
    }

    internal long Number { get; }

    public string GameCd { get; }

    /// <summary>The account id the game code knows the player by.</summary>
    public string Gvid => Number.ToString(CultureInfo.InvariantCulture);

    public string CountryCreated { get; }

    public PolicyAgreement Policy { get; }

    /// <summary>The advertising id last saved for the account.</summary>
    public string? AdvertisingId
    {
        get => _db.Scalar("SELECT advertising_id FROM accounts WHERE gvid = $g", ("$g", Number)) as string;
        internal set => _db.Execute("UPDATE accounts SET advertising_id = $v WHERE gvid = $g", ("$v", value), ("$g", Number));
    }

    /// <summary>The linked platform ids, in the order they were linked.</summary>
    public IReadOnlyList<int> LinkedPlatformIds =>
        _db.Read("SELECT platform_id FROM identities WHERE gvid = $g ORDER BY seq", r => r.GetInt32(0), ("$g", Number));

    public bool Equals(PlatformAccount? other) => other is not null && other.Number == Number && ReferenceEquals(other._db, _db);

    public override bool Equals(object? obj) => Equals(obj as PlatformAccount);

    public override int GetHashCode() => Number.GetHashCode();

    public static bool operator ==(PlatformAccount? a, PlatformAccount? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(PlatformAccount? a, PlatformAccount? b) => !(a == b);
}

/// <summary>
/// The platform's accounts, keyed by game code + platform id + platform user id, with the platform
/// session tokens (128 bits from the system's CSPRNG) that map back to them; a token is kept only
/// as its SHA-256. Bounded: past the limits the oldest tokens go first, and no new account is made.
/// </summary>
public sealed class AccountTable
{
    public const int TokenLimit = 10_000;
    public const int AccountLimit = 10_000;

    /// <summary>The number before the first account's.</summary>
    private const long FirstGvid = 100_000;

    private const string AccountColumns = "a.gvid, a.game_cd, a.country_created";

    private readonly SandboxDatabase _db;

    // One handle per account, so a caller that finds the same account twice holds the same object.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, PlatformAccount> _handles = new();

    internal AccountTable(SandboxDatabase db) => _db = db;

    /// <summary>The country new accounts are created in.</summary>
    public string CountryCreated { get; set; } = "KR";

    public int Count => Convert.ToInt32(_db.Scalar("SELECT COUNT(*) FROM accounts"), CultureInfo.InvariantCulture);

    public PlatformAccount? Find(string gameCd, int platformId, string platformUserId) => _db.Read(
        $"SELECT {AccountColumns} FROM identities i JOIN accounts a ON a.gvid = i.gvid WHERE i.game_cd = $c AND i.platform_id = $p AND i.platform_user_id = $u",
        Row, ("$c", gameCd), ("$p", platformId), ("$u", platformUserId)).SingleOrDefault();

    public PlatformAccount? FindBySession(string? pfSessionToken)
    {
        if (string.IsNullOrEmpty(pfSessionToken)) return null;
        return _db.Read($"SELECT {AccountColumns} FROM platform_sessions s JOIN accounts a ON a.gvid = s.gvid WHERE s.token_hash = $h",
            Row, ("$h", TokenHash(pfSessionToken))).SingleOrDefault();
    }

    public PlatformAccount? FindByGvid(string? gvid)
    {
        if (!long.TryParse(gvid, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return null;
        return _db.Read($"SELECT {AccountColumns} FROM accounts a WHERE a.gvid = $g", Row, ("$g", number)).SingleOrDefault();
    }

    /// <summary>The account of the identity, made (with no consent yet) on its first sign-in; null when the table is full.</summary>
    internal PlatformAccount? SignIn(string gameCd, int platformId, string platformUserId) => _db.Write(tx =>
    {
        var known = _db.Query(tx,
            $"SELECT {AccountColumns} FROM identities i JOIN accounts a ON a.gvid = i.gvid WHERE i.game_cd = $c AND i.platform_id = $p AND i.platform_user_id = $u",
            Row, ("$c", gameCd), ("$p", platformId), ("$u", platformUserId)).SingleOrDefault();
        if (known != null) return known;
        if (Convert.ToInt64(_db.ScalarIn(tx, "SELECT COUNT(*) FROM accounts"), CultureInfo.InvariantCulture) >= AccountLimit) return null;
        var gvid = Convert.ToInt64(_db.ScalarIn(tx, "SELECT COALESCE(MAX(gvid), $first) + 1 FROM accounts", ("$first", FirstGvid)), CultureInfo.InvariantCulture);
        var country = CountryCreated;
        _db.Exec(tx, "INSERT INTO accounts (gvid, game_cd, country_created, created_at) VALUES ($g, $c, $country, $now)",
            ("$g", gvid), ("$c", gameCd), ("$country", country), ("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        _db.Exec(tx, "INSERT INTO identities (game_cd, platform_id, platform_user_id, gvid) VALUES ($c, $p, $u, $g)",
            ("$c", gameCd), ("$p", platformId), ("$u", platformUserId), ("$g", gvid));
        return Handle(gvid, gameCd, country);
    });

    /// <summary>A new session token for the account (only its hash is kept).</summary>
    internal string Issue(PlatformAccount account)
    {
        var token = SandboxTokens.New();
        _db.Write(tx =>
        {
            _db.Exec(tx, "INSERT INTO platform_sessions (token_hash, gvid, issued_at) VALUES ($h, $g, $now)",
                ("$h", TokenHash(token)), ("$g", account.Number), ("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
            _db.Exec(tx, "DELETE FROM platform_sessions WHERE seq NOT IN (SELECT seq FROM platform_sessions ORDER BY seq DESC LIMIT $n)", ("$n", TokenLimit));
        });
        return token;
    }

    /// <summary>Links the identity to the account; false when it already belongs to another account, or the platform is linked already.</summary>
    internal bool Link(PlatformAccount account, int platformId, string platformUserId) => _db.Write(tx =>
    {
        var owner = _db.ScalarIn(tx, "SELECT gvid FROM identities WHERE game_cd = $c AND platform_id = $p AND platform_user_id = $u",
            ("$c", account.GameCd), ("$p", platformId), ("$u", platformUserId));
        if (owner != null) return Convert.ToInt64(owner, CultureInfo.InvariantCulture) == account.Number;
        if (_db.ScalarIn(tx, "SELECT 1 FROM identities WHERE gvid = $g AND platform_id = $p", ("$g", account.Number), ("$p", platformId)) != null)
            return false;
        _db.Exec(tx, "INSERT INTO identities (game_cd, platform_id, platform_user_id, gvid) VALUES ($c, $p, $u, $g)",
            ("$c", account.GameCd), ("$p", platformId), ("$u", platformUserId), ("$g", account.Number));
        return true;
    });

    /// <summary>Removes every identity of the platform from the account; false when none was linked.</summary>
    internal bool Unlink(PlatformAccount account, int platformId) => _db.Write(tx =>
        _db.Exec(tx, "DELETE FROM identities WHERE gvid = $g AND platform_id = $p", ("$g", account.Number), ("$p", platformId)) > 0);

    /// <summary>The terms and the privacy policy agreed now, with the push choices.</summary>
    internal void Agree(PlatformAccount account, bool push, bool nightPush, long now) => _db.Execute(
        "UPDATE accounts SET terms_agree_ts = $now, privacy_agree_ts = $now, push_agree = $push, push_agree_ts = $now, night_push_agree = $night, need_re_agree = 0 WHERE gvid = $g",
        ("$now", now), ("$push", push), ("$night", nightPush), ("$g", account.Number));

    /// <summary>The push choices changed now; the choices as kept afterwards.</summary>
    internal PolicyValues ModifyPush(PlatformAccount account, bool push, bool nightPush, long now)
    {
        _db.Execute("UPDATE accounts SET push_agree = $push, push_agree_ts = $now, night_push_agree = $night WHERE gvid = $g",
            ("$now", now), ("$push", push), ("$night", nightPush), ("$g", account.Number));
        return account.Policy.Read();
    }

    private PlatformAccount Row(SqliteDataReader r) => Handle(r.GetInt64(0), r.GetString(1), r.GetString(2));

    private PlatformAccount Handle(long gvid, string gameCd, string country) =>
        _handles.GetOrAdd(gvid, n => new PlatformAccount(_db, n, gameCd, country));

    internal static byte[] TokenHash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}

/// <summary>
/// The identity provider of the sandbox's own test platform: a user id with a password chosen on
/// first use (kept as a salted hash), giving random tokens (kept as their hash) that its sign-in,
/// verify and link routes accept.
/// </summary>
public sealed class TestPlatformIdp
{
    public const int Limit = 10_000;

    private readonly SandboxDatabase _db;

    internal TestPlatformIdp(SandboxDatabase db) => _db = db;

    /// <summary>A token for the user, or null when the password does not match the one chosen first.</summary>
    internal string? Login(string userId, string password)
    {
        if (!Matches(userId, password)) return null;
        var token = SandboxTokens.New();
        _db.Write(tx =>
        {
            _db.Exec(tx, "INSERT INTO test_tokens (token_hash, user_id) VALUES ($h, $u)", ("$h", AccountTable.TokenHash(token)), ("$u", userId));
            _db.Exec(tx, "DELETE FROM test_tokens WHERE seq NOT IN (SELECT seq FROM test_tokens ORDER BY seq DESC LIMIT $n)", ("$n", Limit));
        });
        return token;
    }

    /// <summary>
    /// True when the password is the user's; a new user keeps it. The hash is worked out outside the
    /// database's lock; two first logins at once keep the first password written.
    /// </summary>
    private bool Matches(string userId, string password)
    {
        var known = Known(userId);
        if (known == null)
        {
            var salt = RandomNumberGenerator.GetBytes(16);
            var hash = Hash(salt, password);
            var added = _db.Write(tx =>
            {
                if (Convert.ToInt64(_db.ScalarIn(tx, "SELECT COUNT(*) FROM test_users"), CultureInfo.InvariantCulture) >= Limit) return -1;
                return _db.Exec(tx, "INSERT OR IGNORE INTO test_users (user_id, salt, hash) VALUES ($u, $s, $h)", ("$u", userId), ("$s", salt), ("$h", hash));
            });
            if (added < 0) return false;
            if (added == 1) return true;
            known = Known(userId);
            if (known == null) return false;
        }
        return CryptographicOperations.FixedTimeEquals(Hash(known.Value.Salt, password), known.Value.Hash);
    }

    private (byte[] Salt, byte[] Hash)? Known(string userId) => _db.Read(
        "SELECT salt, hash FROM test_users WHERE user_id = $u", r => ((byte[])r[0], (byte[])r[1]), ("$u", userId))
        .Select(x => ((byte[], byte[])?)x).SingleOrDefault();

    /// <summary>The user a token was given to, or null.</summary>
    public string? UserOf(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        return _db.Scalar("SELECT user_id FROM test_tokens WHERE token_hash = $h", ("$h", AccountTable.TokenHash(token))) as string;
    }

    private static byte[] Hash(byte[] salt, string password) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 10_000, HashAlgorithmName.SHA256, 32);
}

/// <summary>What the channeling check answers, per requested country (or for every country with "*").</summary>
public sealed record ChannelingRule(bool UseLogin = true, bool UseSocial = true, bool UseBloomly = true, bool NotAllowAuth = false);

// Accounts, consent, the test platform and the small information requests.
public sealed partial class SandboxState
{
    public AccountTable Accounts { get; }

    public TestPlatformIdp TestPlatform { get; }

    /// <summary>The country the "country by IP" request answers.</summary>
    public string CountryByIp { get; set; } = "KR";

    /// <summary>Channeling answers by requested country; "*" for any other.</summary>
    public Dictionary<string, ChannelingRule> Channeling { get; } = new(StringComparer.Ordinal) { ["*"] = new ChannelingRule() };
}
