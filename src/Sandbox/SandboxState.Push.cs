/*
 * Keeps at most one push registration for an account in the push_registrations table and drops the
 * oldest when a new account meets a full table. Register does its check, its eviction and its
 * write in one database write, while For and Count read the table afresh on each call, so no copy
 * in memory can go stale. SandboxState holds the one instance as PushTokens, built on the same
 * database as its other tables.
 */
using System.Globalization;

namespace Sandbox;

/// <summary>One account's registered push token and the consent it was registered with.</summary>
public sealed record PushRegistration(string Gvid, string Token, string AppStoreCd, string TimeZoneId, long TimeZoneOffsetSec,
    bool AllowPush, bool AllowNightPush, string LangCulture, DateTimeOffset At);

/// <summary>The latest push registration of each account (by gvid), bounded in count.</summary>
public sealed class PushRegistrations
{
    public const int Limit = 10_000;
    public const int TokenLengthLimit = 4096;

    private readonly SandboxDatabase _db;

    internal PushRegistrations(SandboxDatabase db) => _db = db;

    public int Count => Convert.ToInt32(_db.Scalar("SELECT COUNT(*) FROM push_registrations"), CultureInfo.InvariantCulture);

    /// <summary>The account's registration, or null.</summary>
    public PushRegistration? For(string gvid) => _db.Read(
        "SELECT gvid, token, app_store_cd, time_zone_id, time_zone_offset_sec, allow_push, allow_night_push, lang_culture, registered_at " +
        "FROM push_registrations WHERE gvid = $g",
        r => new PushRegistration(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetBoolean(5), r.GetBoolean(6),
            r.GetString(7), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(8))),
        ("$g", gvid)).SingleOrDefault();

    internal void Register(PushRegistration registration) => _db.Write(tx =>
    {
        // Only an account not yet in the table can push another out. At 10,000 rows, a known gvid
        // registering again replaces its own row and evicts nobody; a new gvid first deletes one
        // row, so the count ends at 10,000 again.
        var known = _db.ScalarIn(tx, "SELECT 1 FROM push_registrations WHERE gvid = $g", ("$g", registration.Gvid)) != null;
        // A full table forgets the oldest registration first.
        if (!known && Convert.ToInt64(_db.ScalarIn(tx, "SELECT COUNT(*) FROM push_registrations"), CultureInfo.InvariantCulture) >= Limit)
            _db.Exec(tx, "DELETE FROM push_registrations WHERE gvid = (SELECT gvid FROM push_registrations ORDER BY registered_at, rowid LIMIT 1)");
        // OR REPLACE acts only on a uniqueness conflict, so gvid must stay unique in the table:
        // with two rows for one account, SingleOrDefault in For would throw. The time is stored as
        // Unix milliseconds and For reads it back the same way, so it returns in UTC without finer
        // fractions.
        _db.Exec(tx,
            "INSERT OR REPLACE INTO push_registrations (gvid, token, app_store_cd, time_zone_id, time_zone_offset_sec, allow_push, allow_night_push, lang_culture, registered_at) " +
            "VALUES ($g, $t, $store, $tz, $offset, $push, $night, $lang, $at)",
            ("$g", registration.Gvid), ("$t", registration.Token), ("$store", registration.AppStoreCd), ("$tz", registration.TimeZoneId),
            ("$offset", registration.TimeZoneOffsetSec), ("$push", registration.AllowPush), ("$night", registration.AllowNightPush),
            ("$lang", registration.LangCulture), ("$at", registration.At.ToUnixTimeMilliseconds()));
    });

    public void Clear() => _db.Execute("DELETE FROM push_registrations");
}

public sealed partial class SandboxState
{
    /// <summary>Push tokens registered per account.</summary>
    public PushRegistrations PushTokens { get; }
}
