using Microsoft.Data.Sqlite;

namespace Sandbox;

/// <summary>The state file cannot be used (a newer schema, a folder that cannot be written); the message is one line.</summary>
public sealed class SandboxStateException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The servers' kept state: one SQLite database, a file (so the next start meets the same server)
/// or in memory. One connection, used under a lock: every statement is short, and the servers'
/// requests come in on many threads. A file that SQLite finds damaged or cannot read as a database
/// is kept aside as "NAME.bad" with one warning, and a new one is started.
/// </summary>
public sealed class SandboxDatabase : IDisposable
{
    /// <summary>The schema this build reads and writes.</summary>
    public const int SchemaVersion = 1;

    /// <summary>The state path that keeps nothing across starts.</summary>
    public const string InMemory = ":memory:";

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private bool _disposed;

    private SandboxDatabase(SqliteConnection connection, string? path)
    {
        _connection = connection;
        Path = path;
    }

    /// <summary>The database file, or null when the state is in memory.</summary>
    public string? Path { get; }

    /// <summary>
    /// Opens (or creates) the state at <paramref name="path"/>; null or ":memory:" keeps it in memory.
    /// <paramref name="warn"/> hears the one line said when a damaged file is put aside.
    /// </summary>
    public static SandboxDatabase Open(string? path, Action<string>? warn = null)
    {
        if (string.IsNullOrEmpty(path) || path == InMemory)
        {
            var memory = new SqliteConnection("Data Source=:memory:");
            memory.Open();
            var db = new SandboxDatabase(memory, null);
            db.Migrate();
            return db;
        }
        var full = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SandboxStateException($"cannot make the folder of the state file {full}: {ex.Message}", ex);
        }
        try
        {
            return OpenFile(full);
        }
        catch (SqliteException ex) when (IsDamage(ex) || (ex.SqliteErrorCode == 14 /* SQLITE_CANTOPEN */ && File.Exists(full)))
        {
            var bad = full + ".bad";
            try
            {
                SetAside(full, bad);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                throw new SandboxStateException($"the state file {full} does not read ({FirstLine(ex.Message)}) and cannot be moved aside: {move.Message}", ex);
            }
            warn?.Invoke($"the state file {full} is damaged ({ex.SqliteErrorCode}: {FirstLine(ex.Message)}); kept it as {bad} and started a new one");
            try
            {
                return OpenFile(full);
            }
            catch (SqliteException again)
            {
                throw new SandboxStateException($"cannot start a new state file {full}: {FirstLine(again.Message)}", again);
            }
        }
        catch (SqliteException ex)
        {
            throw new SandboxStateException($"cannot open the state file {full}: {FirstLine(ex.Message)}", ex);
        }
    }

    private static SandboxDatabase OpenFile(string full)
    {
        // No pooling: disposing closes the file, so a damaged one can be moved aside at once.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            var db = new SandboxDatabase(connection, full);
            db.Execute("PRAGMA busy_timeout=5000");
            var check = db.Scalar("PRAGMA quick_check") as string;
            if (check != "ok") throw new SqliteException("quick_check: " + check, 11);
            // A file of a newer schema is refused before anything in it changes.
            db.Migrate();
            // The write-ahead journal keeps every committed transaction across a kill of the process.
            db.Scalar("PRAGMA journal_mode=WAL");
            db.Execute("PRAGMA synchronous=NORMAL");
            return db;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    private static void SetAside(string full, string bad)
    {
        SqliteConnection.ClearAllPools();
        File.Move(full, bad, overwrite: true);
        foreach (var side in new[] { "-wal", "-shm" })
        {
            if (File.Exists(full + side)) File.Move(full + side, bad + side, overwrite: true);
        }
    }

    private static string FirstLine(string text)
    {
        var nl = text.IndexOfAny(['\r', '\n']);
        return nl < 0 ? text : text[..nl];
    }

    private void Migrate()
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            Exec(tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            var found = Query(tx, "SELECT MAX(version) FROM schema_version", r => r.IsDBNull(0) ? 0 : r.GetInt32(0)).Single();
            if (found > SchemaVersion)
            {
                throw new SandboxStateException(
                    $"the state file {Path ?? InMemory} has schema version {found}, newer than this sandbox's {SchemaVersion}: " +
                    "use the newer sandbox, another --state file, or --state :memory:");
            }
            if (found < 1)
            {
                foreach (var statement in SchemaV1) Exec(tx, statement);
                Exec(tx, "DELETE FROM schema_version");
                Exec(tx, "INSERT INTO schema_version (version) VALUES ($v)", ("$v", SchemaVersion));
            }
            tx.Commit();
        }
    }

    private static readonly string[] SchemaV1 =
    [
        """
        CREATE TABLE accounts (
            gvid INTEGER PRIMARY KEY,
            game_cd TEXT NOT NULL,
            country_created TEXT NOT NULL,
            advertising_id TEXT,
            terms_agree_ts INTEGER NOT NULL DEFAULT 0,
            privacy_agree_ts INTEGER NOT NULL DEFAULT 0,
            push_agree INTEGER NOT NULL DEFAULT 0,
            push_agree_ts INTEGER NOT NULL DEFAULT -1,
            night_push_agree INTEGER NOT NULL DEFAULT 0,
            need_re_agree INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL)
        """,
        """
        CREATE TABLE identities (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            game_cd TEXT NOT NULL,
            platform_id INTEGER NOT NULL,
            platform_user_id TEXT NOT NULL,
            gvid INTEGER NOT NULL REFERENCES accounts (gvid),
            UNIQUE (game_cd, platform_id, platform_user_id))
        """,
        "CREATE INDEX identities_by_account ON identities (gvid, platform_id)",
        """
        CREATE TABLE platform_sessions (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            token_hash BLOB NOT NULL UNIQUE,
            gvid INTEGER NOT NULL REFERENCES accounts (gvid),
            issued_at INTEGER NOT NULL)
        """,
        "CREATE TABLE test_users (user_id TEXT PRIMARY KEY, salt BLOB NOT NULL, hash BLOB NOT NULL)",
        """
        CREATE TABLE test_tokens (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            token_hash BLOB NOT NULL UNIQUE,
            user_id TEXT NOT NULL)
        """,
        """
        CREATE TABLE push_registrations (
            gvid TEXT PRIMARY KEY,
            token TEXT NOT NULL,
            app_store_cd TEXT NOT NULL,
            time_zone_id TEXT NOT NULL,
            time_zone_offset_sec INTEGER NOT NULL,
            allow_push INTEGER NOT NULL,
            allow_night_push INTEGER NOT NULL,
            lang_culture TEXT NOT NULL,
            registered_at INTEGER NOT NULL)
        """,
        """
        CREATE TABLE error_events (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            id TEXT NOT NULL,
            project_id TEXT NOT NULL,
            event TEXT NOT NULL,
            user_agent TEXT,
            received_at INTEGER NOT NULL,
            bytes INTEGER NOT NULL)
        """,
        "CREATE TABLE chat_channels (seq INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL UNIQUE)",
        """
        CREATE TABLE chat_history (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            channel TEXT NOT NULL,
            message TEXT NOT NULL,
            bytes INTEGER NOT NULL)
        """,
        "CREATE INDEX chat_history_by_channel ON chat_history (channel, seq)",
    ];

    // ---- access ------------------------------------------------------------------------------

    /// <summary>Runs <paramref name="work"/> in one transaction, alone.</summary>
    public T Write<T>(Func<SqliteTransaction, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _connection.BeginTransaction();
            var result = work(tx);
            tx.Commit();
            return result;
        }
    }

    public void Write(Action<SqliteTransaction> work) => Write(tx =>
    {
        work(tx);
        return 0;
    });

    /// <summary>The rows of one parameterized query, read alone.</summary>
    public List<T> Read<T>(string sql, Func<SqliteDataReader, T> row, params (string Name, object? Value)[] args)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return Query(null, sql, row, args);
        }
    }

    public object? Scalar(string sql, params (string Name, object? Value)[] args)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var cmd = Command(null, sql, args);
            var v = cmd.ExecuteScalar();
            return v is DBNull ? null : v;
        }
    }

    public int Execute(string sql, params (string Name, object? Value)[] args)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var cmd = Command(null, sql, args);
            return cmd.ExecuteNonQuery();
        }
    }

    /// <summary>One statement inside a transaction of <see cref="Write{T}"/>.</summary>
    public int Exec(SqliteTransaction tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public object? ScalarIn(SqliteTransaction tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public List<T> Query<T>(SqliteTransaction? tx, string sql, Func<SqliteDataReader, T> row, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(tx, sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(row(r));
        return list;
    }

    private SqliteCommand Command(SqliteTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var cmd = _connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }
}
