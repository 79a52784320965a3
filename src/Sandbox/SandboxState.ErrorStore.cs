using Newtonsoft.Json.Linq;

namespace Sandbox;

/// <summary>An event the error store accepted.</summary>
public sealed record StoredErrorEvent(string Id, string ProjectId, JObject Event, string? UserAgent, DateTimeOffset ReceivedAt)
{
    /// <summary>Size of the event's JSON text in bytes, for the store's bound.</summary>
    public long Bytes { get; init; }
}

// The error store's kept events, bounded by count and by bytes: the oldest go first, the newest always stays.
public sealed partial class SandboxState
{
    /// <summary>How many error events are kept; older ones are dropped first.</summary>
    public const int ErrorEventLimit = 10_000;

    /// <summary>The kept events, oldest first.</summary>
    public IReadOnlyList<StoredErrorEvent> ErrorEvents => Database.Read(
        "SELECT id, project_id, event, user_agent, received_at, bytes FROM error_events ORDER BY seq",
        r => new StoredErrorEvent(r.GetString(0), r.GetString(1), JObject.Parse(r.GetString(2), new JsonLoadSettings()),
            r.IsDBNull(3) ? null : r.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))) { Bytes = r.GetInt64(5) });

    public void ClearErrorEvents() => Database.Execute("DELETE FROM error_events");

    /// <summary>Keeps an event given as the JSON text it came in.</summary>
    internal void Keep(string id, string projectId, string json, string? userAgent, DateTimeOffset receivedAt, long bytes) => Database.Write(tx =>
    {
        Database.Exec(tx, "INSERT INTO error_events (id, project_id, event, user_agent, received_at, bytes) VALUES ($id, $p, $e, $ua, $at, $b)",
            ("$id", id), ("$p", projectId), ("$e", json), ("$ua", userAgent), ("$at", receivedAt.ToUnixTimeMilliseconds()), ("$b", bytes));
        TrimOldest(Database, tx, "error_events", null, MaxStoredEvents, MaxStoredEventBytes);
    });

    /// <summary>
    /// Deletes the oldest rows of <paramref name="table"/> (of one channel when given) until at most
    /// <paramref name="maxCount"/> rows of at most <paramref name="maxBytes"/> in all are left; the
    /// newest row always stays. The table has "seq" and "bytes" columns; its name is one of ours.
    /// </summary>
    internal static void TrimOldest(SandboxDatabase db, Microsoft.Data.Sqlite.SqliteTransaction tx, string table, string? channel, int maxCount, long maxBytes)
    {
        var where = channel == null ? "" : " WHERE channel = $c";
        db.Exec(tx,
            $"DELETE FROM {table} WHERE seq IN (SELECT seq FROM (SELECT seq, ROW_NUMBER() OVER (ORDER BY seq DESC) AS n, " +
            $"SUM(bytes) OVER (ORDER BY seq DESC) AS running FROM {table}{where}) WHERE n > 1 AND (n > $count OR running > $bytes))",
            ("$c", channel), ("$count", maxCount), ("$bytes", maxBytes));
    }
}
