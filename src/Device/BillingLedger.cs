using System.Globalization;
using Engine;
using Microsoft.Data.Sqlite;

namespace Device;

/// <summary>One order of the stand-in store: its number, product, the purchase as the store answered it, and whether it was consumed.</summary>
internal sealed record BillingOrder(long Number, string ProductId, string Purchase);

/// <summary>
/// The stand-in store's own books, in SQLite (a file in the data folder, or in memory): every order
/// it confirmed, and which were consumed. An order is written before the store answers the
/// purchase, and a consume marks it in one statement that only an unconsumed order passes, so a
/// purchase is restorable after a kill at any point and is consumed exactly once. A file SQLite
/// cannot read as a database is kept aside as "NAME.bad" with one warning; a file of a newer
/// schema is left alone and the store stays unavailable.
/// </summary>
internal sealed class BillingLedger : IDisposable
{
    public const int SchemaVersion = 1;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;

    private BillingLedger(SqliteConnection connection) => _connection = connection;

    /// <summary>The ledger at <paramref name="path"/> (null: in memory), or null with the reason logged in one line.</summary>
    public static BillingLedger? Open(string? path)
    {
        if (string.IsNullOrEmpty(path)) return OpenConnection("Data Source=:memory:", null);
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Built, not joined: a folder name holding ";" or "=" stays a path.
            var connection = new SqliteConnectionStringBuilder { DataSource = full, Pooling = false }.ToString();
            try
            {
                return OpenConnection(connection, full);
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is 11 or 26)
            {
                var bad = full + ".bad";
                File.Move(full, bad, overwrite: true);
                foreach (var side in new[] { "-wal", "-shm" })
                    if (File.Exists(full + side)) File.Move(full + side, bad + side, overwrite: true);
                Log.Warning($"[Device] the store's file {full} is damaged ({ex.SqliteErrorCode}); kept it as {bad} and started a new one");
                return OpenConnection(connection, full);
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"[Device] the store's file {full} cannot be used: {ex.Message.Split('\n')[0]}; billing is unavailable");
            return null;
        }
    }

    private static BillingLedger OpenConnection(string connectionString, string? file)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        try
        {
            connection.Open();
            var ledger = new BillingLedger(connection);
            if (ledger.Scalar("PRAGMA quick_check") as string != "ok") throw new SqliteException("quick_check failed", 11);
            ledger.Migrate(file);
            if (file != null)
            {
                // Every committed order survives a kill of the process.
                ledger.Scalar("PRAGMA journal_mode=WAL");
                ledger.Scalar("PRAGMA synchronous=NORMAL");
            }
            return ledger;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Migrate(string? file)
    {
        using var tx = _connection.BeginTransaction();
        Exec(tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var found = Convert.ToInt32(Scalar("SELECT COALESCE(MAX(version), 0) FROM schema_version", tx), CultureInfo.InvariantCulture);
        if (found > SchemaVersion)
            throw new InvalidDataException($"schema version {found}, newer than this build's {SchemaVersion} ({file})");
        if (found < 1)
        {
            Exec(tx, """
                CREATE TABLE orders (
                    number INTEGER PRIMARY KEY AUTOINCREMENT,
                    product_id TEXT NOT NULL,
                    purchase TEXT NOT NULL,
                    purchased_at INTEGER NOT NULL,
                    consumed_at INTEGER)
                """);
            Exec(tx, "CREATE INDEX orders_owned ON orders (product_id) WHERE consumed_at IS NULL");
            Exec(tx, "INSERT INTO schema_version (version) VALUES ($v)", ("$v", SchemaVersion));
        }
        tx.Commit();
    }

    /// <summary>The paid, unconsumed orders, oldest first.</summary>
    public List<BillingOrder> Owned()
    {
        lock (_gate) return Query(null, "SELECT number, product_id, purchase FROM orders WHERE consumed_at IS NULL ORDER BY number");
    }

    /// <summary>
    /// Writes a new order of <paramref name="productId"/> made by <paramref name="make"/> from its
    /// number. Nothing is written when the product is owned and not consumed (false), or when
    /// <paramref name="make"/> gives null (true: the order was refused after it was made).
    /// </summary>
    public bool Add(string productId, Func<long, string?> make)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            if (Scalar("SELECT 1 FROM orders WHERE product_id = $p AND consumed_at IS NULL", tx, ("$p", productId)) != null) return false;
            // AUTOINCREMENT never gives a number twice, across restarts too.
            var next = Convert.ToInt64(Scalar("SELECT COALESCE((SELECT seq FROM sqlite_sequence WHERE name = 'orders'), 0) + 1", tx), CultureInfo.InvariantCulture);
            var purchase = make(next);
            if (purchase == null) return true;
            Exec(tx, "INSERT INTO orders (number, product_id, purchase, purchased_at) VALUES ($n, $p, $json, $now)",
                ("$n", next), ("$p", productId), ("$json", purchase), ("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            tx.Commit();
            return true;
        }
    }

    /// <summary>Consumes the oldest unconsumed order of the product; null when there is none.</summary>
    public BillingOrder? Consume(string productId)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            var order = Query(tx, "SELECT number, product_id, purchase FROM orders WHERE product_id = $p AND consumed_at IS NULL ORDER BY number LIMIT 1",
                ("$p", productId)).SingleOrDefault();
            if (order == null) return null;
            MarkConsumed(tx, order.Number);
            tx.Commit();
            return order;
        }
    }

    /// <summary>Consumes every unconsumed order but the numbers in <paramref name="keep"/>, in one transaction.</summary>
    public List<BillingOrder> ConsumeAll(Func<IReadOnlyList<BillingOrder>, ISet<long>> keep)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            var all = Query(tx, "SELECT number, product_id, purchase FROM orders WHERE consumed_at IS NULL ORDER BY number");
            var kept = keep(all);
            foreach (var o in all)
                if (!kept.Contains(o.Number)) MarkConsumed(tx, o.Number);
            tx.Commit();
            return all;
        }
    }

    /// <summary>How many orders were ever consumed.</summary>
    public long ConsumedCount()
    {
        lock (_gate) return Convert.ToInt64(Scalar("SELECT COUNT(*) FROM orders WHERE consumed_at IS NOT NULL"), CultureInfo.InvariantCulture);
    }

    private void MarkConsumed(SqliteTransaction tx, long number)
    {
        if (Exec(tx, "UPDATE orders SET consumed_at = $now WHERE number = $n AND consumed_at IS NULL",
                ("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), ("$n", number)) != 1)
            throw new InvalidOperationException("order " + number.ToString(CultureInfo.InvariantCulture) + " was consumed already");
    }

    private List<BillingOrder> Query(SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(tx, sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<BillingOrder>();
        while (r.Read()) list.Add(new BillingOrder(r.GetInt64(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    private object? Scalar(string sql, SqliteTransaction? tx = null, params (string Name, object Value)[] args)
    {
        using var cmd = Command(tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    private int Exec(SqliteTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(SqliteTransaction? tx, string sql, (string Name, object Value)[] args)
    {
        var cmd = _connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    public void Dispose()
    {
        lock (_gate) _connection.Dispose();
    }
}
