using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Steelbay.Common;

namespace Steelbay.Services.Backend.Storage;

/// <summary>
/// The backend's one SQLite file. Opens pooled connections in WAL mode and brings the schema up to
/// date by numbered migrations, each applied in its own transaction and recorded in user_version.
/// </summary>
public sealed class BackendDatabase
{
    readonly string connectionString;

    readonly bool syncEveryCommit;
    readonly long maxLogBytes;

    public const long DefaultMaxLogBytes = 64L << 20;

    /// <param name="syncEveryCommit">Flush to the disk at every commit. Off, a commit survives a killed
    /// process but the last ones may be lost if the machine itself loses power.</param>
    /// <param name="maxLogBytes">How large the write-ahead log may grow before a checkpoint empties it.</param>
    public BackendDatabase(string path, bool syncEveryCommit = false, long maxLogBytes = DefaultMaxLogBytes)
    {
        this.syncEveryCommit = syncEveryCommit;
        this.maxLogBytes = maxLogBytes;
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // How long a writer waits for another before giving up.
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // A per-connection setting; cheap, and pooled connections may be new ones.
        connection.Execute(syncEveryCommit ? "PRAGMA synchronous=FULL" : "PRAGMA synchronous=NORMAL");
        return connection;
    }

    /// <summary>A connection that only reads: it never commits, so the sync setting does not matter to it.</summary>
    public SqliteConnection OpenForRead()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// A connection for the service's writes. Its commits never checkpoint: a checkpoint flushes
    /// to the disk, and done inside a commit it would hold every other writer behind that flush;
    /// <see cref="Checkpoint"/> does it beside the writes instead.
    /// </summary>
    public SqliteConnection OpenForWrite()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        connection.Execute(syncEveryCommit ? "PRAGMA synchronous=FULL; PRAGMA wal_autocheckpoint=0" : "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0");
        // A log that was rewound is cut back to this size rather than kept at its largest.
        connection.Execute("PRAGMA journal_size_limit = " + maxLogBytes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return connection;
    }

    // Open connections kept between requests, each with its statements prepared once (see
    // Sql.KeepStatements): opening, setting up and preparing cost more than most reads themselves.
    const int MaxIdleConnections = 64;
    readonly ConcurrentBag<SqliteConnection> idleReaders = new(), idleWriters = new();
    int idleReaderCount, idleWriterCount;

    /// <summary>A kept reading connection; hand it back with <see cref="ReturnReader"/> once its transaction is over.</summary>
    public SqliteConnection RentReader()
    {
        if (idleReaders.TryTake(out var connection)) { Interlocked.Decrement(ref idleReaderCount); return connection; }
        connection = OpenForRead();
        Sql.KeepStatements(connection);
        return connection;
    }

    public void ReturnReader(SqliteConnection connection) => Return(connection, idleReaders, ref idleReaderCount);

    /// <summary>A kept connection set up as <see cref="OpenForWrite"/>; hand it back with <see cref="ReturnWriter"/>.</summary>
    public SqliteConnection RentWriter()
    {
        if (idleWriters.TryTake(out var connection)) { Interlocked.Decrement(ref idleWriterCount); return connection; }
        connection = OpenForWrite();
        Sql.KeepStatements(connection);
        return connection;
    }

    public void ReturnWriter(SqliteConnection connection) => Return(connection, idleWriters, ref idleWriterCount);

    static void Return(SqliteConnection connection, ConcurrentBag<SqliteConnection> idle, ref int count)
    {
        if (Interlocked.Increment(ref count) <= MaxIdleConnections) { idle.Add(connection); return; }
        Interlocked.Decrement(ref count);
        connection.Dispose();
    }

    /// <summary>Closes the kept connections (the file stays as committed).</summary>
    public void CloseIdle()
    {
        while (idleReaders.TryTake(out var c)) { Interlocked.Decrement(ref idleReaderCount); c.Dispose(); }
        while (idleWriters.TryTake(out var c)) { Interlocked.Decrement(ref idleWriterCount); c.Dispose(); }
    }

    /// <summary>
    /// Copies committed pages from the log into the file, without waiting for readers or writers.
    /// Under steady writes that never catches up with the log, and a log never caught up is never
    /// rewound: past its bound it is emptied outright, writers waiting for that moment.
    /// </summary>
    public void Checkpoint()
    {
        using var connection = Open();
        connection.Execute("PRAGMA wal_checkpoint(PASSIVE)");
        if (LogBytes > maxLogBytes) Empty(connection);
    }

    /// <summary>Waits for the readers of older snapshots (requests are short), then empties the log.</summary>
    static void Empty(SqliteConnection connection)
    {
        connection.Execute("PRAGMA busy_timeout = 10000");
        bool busy = connection.Scalar<long>("PRAGMA wal_checkpoint(TRUNCATE)") != 0;
        if (busy) Log.Warning("BackendDatabase: the log could not be emptied; readers held it past the wait");
    }

    /// <summary>The write-ahead log's size on the disk now.</summary>
    public long LogBytes => new FileInfo(Path + "-wal") is { Exists: true } log ? log.Length : 0;

    /// <summary>At stop: everything committed goes into the file, the log is emptied and every connection closed.</summary>
    public void Close()
    {
        CloseIdle();
        using (var connection = Open()) Empty(connection);
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }

    /// <summary>The schema, in order. Append a step to change it; never edit a step that shipped.</summary>
    public static readonly IReadOnlyList<string[]> Migrations = new[]
    {
        new[]
        {
            @"CREATE TABLE players (
                id TEXT PRIMARY KEY,
                created INTEGER NOT NULL,
                display_name TEXT,
                user_name TEXT COLLATE NOCASE UNIQUE,
                email TEXT COLLATE NOCASE UNIQUE,
                password_hash TEXT,
                avatar_url TEXT,
                value_to_date INTEGER NOT NULL DEFAULT 0,
                banned_until INTEGER,
                ban_reason TEXT,
                last_login INTEGER)",
            @"CREATE TABLE identities (
                kind TEXT NOT NULL,
                subject TEXT NOT NULL,
                player_id TEXT NOT NULL,
                full_name TEXT,
                PRIMARY KEY (kind, subject))",
            "CREATE INDEX identities_player ON identities (player_id)",
            @"CREATE TABLE sessions (
                ticket_hash BLOB PRIMARY KEY,
                player_id TEXT NOT NULL,
                expires INTEGER NOT NULL)",
            "CREATE INDEX sessions_player ON sessions (player_id)",
            @"CREATE TABLE user_data (
                player_id TEXT NOT NULL,
                read_only INTEGER NOT NULL,
                key TEXT NOT NULL,
                value TEXT NOT NULL,
                permission INTEGER NOT NULL,
                updated INTEGER NOT NULL,
                PRIMARY KEY (player_id, read_only, key))",
            @"CREATE TABLE statistics (
                player_id TEXT NOT NULL,
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                version INTEGER NOT NULL,
                updated INTEGER NOT NULL,
                PRIMARY KEY (player_id, name))",
            "CREATE INDEX statistics_board ON statistics (name, version, value DESC, updated, player_id)",
            @"CREATE TABLE statistic_versions (
                name TEXT PRIMARY KEY,
                version INTEGER NOT NULL,
                next_reset INTEGER)",
            @"CREATE TABLE friends (
                player_id TEXT NOT NULL,
                friend_id TEXT NOT NULL,
                created INTEGER NOT NULL,
                PRIMARY KEY (player_id, friend_id))",
            @"CREATE TABLE push_tokens (
                player_id TEXT NOT NULL,
                platform TEXT NOT NULL,
                token TEXT NOT NULL,
                updated INTEGER NOT NULL,
                PRIMARY KEY (player_id, platform))",
            @"CREATE TABLE player_events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                player_id TEXT NOT NULL,
                name TEXT NOT NULL,
                body TEXT NOT NULL,
                created INTEGER NOT NULL)",
            "CREATE INDEX player_events_player ON player_events (player_id, name)",
            // Balances and item instances belong to the economy; created here so accounts can be read whole.
            @"CREATE TABLE currencies (
                player_id TEXT NOT NULL,
                code TEXT NOT NULL,
                amount INTEGER NOT NULL,
                PRIMARY KEY (player_id, code))",
            @"CREATE TABLE inventory (
                instance_id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                item_id TEXT NOT NULL,
                catalog_version TEXT,
                remaining_uses INTEGER,
                purchased INTEGER NOT NULL,
                custom_data TEXT)",
            "CREATE INDEX inventory_player ON inventory (player_id)",
        },
        new[]
        {
            // The social-network friends of a player as of their last social login, valid as long as its token.
            @"CREATE TABLE social_friends (
                player_id TEXT PRIMARY KEY,
                friends TEXT NOT NULL,
                expires INTEGER NOT NULL)",
        },
        new[]
        {
            // The economy: when a self-refilling balance last gained a step, and what an instance cost and when it ends.
            "ALTER TABLE currencies ADD COLUMN recharged INTEGER",
            "ALTER TABLE inventory ADD COLUMN item_class TEXT",
            "ALTER TABLE inventory ADD COLUMN expiration INTEGER",
            "ALTER TABLE inventory ADD COLUMN unit_price INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE inventory ADD COLUMN unit_currency TEXT",
            // One row per store order ever granted: a receipt is good once.
            @"CREATE TABLE receipts (
                order_id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                product_id TEXT NOT NULL,
                item_id TEXT NOT NULL,
                value INTEGER NOT NULL,
                created INTEGER NOT NULL)",
            @"CREATE TABLE free_grants (
                player_id TEXT NOT NULL,
                item_id TEXT NOT NULL,
                granted INTEGER NOT NULL,
                PRIMARY KEY (player_id, item_id))",
            @"CREATE TABLE push_messages (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                player_id TEXT NOT NULL,
                sender_id TEXT NOT NULL,
                message TEXT NOT NULL,
                created INTEGER NOT NULL,
                delivered INTEGER NOT NULL DEFAULT 0)",
            "CREATE INDEX push_messages_player ON push_messages (player_id, delivered)",
            "CREATE INDEX push_messages_sender ON push_messages (sender_id, created)",
        },
        new[]
        {
            // A login clears the player's expired sessions: by expiry within the player, it reads only
            // those, not every ticket still open (a player who logs in often holds many).
            "DROP INDEX sessions_player",
            "CREATE INDEX sessions_player_expires ON sessions (player_id, expires)",
        },
        new[]
        {
            // What realtime rooms witnessed, one row per battle and player: the only battles paid, each once.
            @"CREATE TABLE battle_records (
                battle_id TEXT NOT NULL,
                player_id TEXT NOT NULL,
                record TEXT NOT NULL,
                ended INTEGER NOT NULL,
                paid INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (player_id, battle_id))",
            // Ad credits proven by the ad service: each proof id is taken once.
            @"CREATE TABLE ad_proofs (
                proof_id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                created INTEGER NOT NULL)",
        },
    };

    /// <summary>Applies every migration the file lacks. A file newer than this program is refused.</summary>
    public void Migrate()
    {
        using var connection = Open();
        connection.Execute("PRAGMA journal_mode=WAL");
        long version = connection.Scalar<long>("PRAGMA user_version");
        if (version > Migrations.Count)
            throw new InvalidDataException("backend database " + Path + " has schema version " + version + ", newer than this program's " + Migrations.Count);
        for (int v = (int)version; v < Migrations.Count; v++)
        {
            using var tx = connection.BeginTransaction();
            foreach (var sql in Migrations[v]) connection.Execute(sql, tx);
            // PRAGMA takes no parameters; the value is our own integer.
            connection.Execute("PRAGMA user_version = " + (v + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), tx);
            tx.Commit();
        }
    }

    public long SchemaVersion()
    {
        using var connection = Open();
        return connection.Scalar<long>("PRAGMA user_version");
    }
}

/// <summary>Parameterised statements only: values never become SQL text.</summary>
public static class Sql
{
    public static SqliteCommand Command(this SqliteConnection connection, string sql, SqliteTransaction? tx, params (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    // Statements kept per connection, by their text; only connections marked by KeepStatements have them.
    static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> kept = new();

    /// <summary>
    /// From now on the helpers below keep each statement of this connection prepared and only bind
    /// new values. A connection is used by one thread at a time, so its table needs no lock.
    /// </summary>
    public static void KeepStatements(SqliteConnection connection) => kept.TryAdd(connection, new Dictionary<string, SqliteCommand>(StringComparer.Ordinal));

    /// <summary>A command for the helpers: a kept one (not to be disposed) when the connection keeps them.</summary>
    static SqliteCommand Rent(SqliteConnection connection, string sql, SqliteTransaction? tx, (string Name, object? Value)[] args, out bool owned)
    {
        if (!kept.TryGetValue(connection, out var statements))
        {
            owned = true;
            return connection.Command(sql, tx, args);
        }
        owned = false;
        if (!statements.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            statements.Add(sql, command);
        }
        command.Transaction = tx;
        var parameters = command.Parameters;
        bool same = parameters.Count == args.Length;
        for (int i = 0; same && i < args.Length; i++) same = parameters[i].ParameterName == args[i].Name;
        if (same)
        {
            for (int i = 0; i < args.Length; i++) parameters[i].Value = args[i].Value ?? DBNull.Value;
        }
        else
        {
            parameters.Clear();
            foreach (var (name, value) in args) parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    static void Done(SqliteCommand command, bool owned)
    {
        if (owned) command.Dispose();
        // A kept command must not hold on to the values of the request that used it last.
        else foreach (SqliteParameter p in command.Parameters) p.Value = DBNull.Value;
    }

    public static int Execute(this SqliteConnection connection, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        var command = Rent(connection, sql, tx, args, out bool owned);
        try { return command.ExecuteNonQuery(); }
        finally { Done(command, owned); }
    }

    public static T? Scalar<T>(this SqliteConnection connection, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        var command = Rent(connection, sql, tx, args, out bool owned);
        object? value;
        try { value = command.ExecuteScalar(); }
        finally { Done(command, owned); }
        if (value == null || value is DBNull) return default;
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static List<T> Query<T>(this SqliteConnection connection, string sql, SqliteTransaction? tx, Func<SqliteDataReader, T> read, params (string, object?)[] args)
    {
        var command = Rent(connection, sql, tx, args, out bool owned);
        try
        {
            using var reader = command.ExecuteReader();
            var list = new List<T>();
            while (reader.Read()) list.Add(read(reader));
            return list;
        }
        finally { Done(command, owned); }
    }

    /// <summary>
    /// The rows of a query, read in place by the caller (no list, no object per row). Dispose it to
    /// end the statement before the connection runs another.
    /// </summary>
    public static RowReader Rows(this SqliteConnection connection, string sql, SqliteTransaction? tx, params (string, object?)[] args)
    {
        var command = Rent(connection, sql, tx, args, out bool owned);
        try { return new RowReader(command, command.ExecuteReader(), owned); }
        catch
        {
            Done(command, owned);
            throw;
        }
    }

    public readonly struct RowReader : IDisposable
    {
        readonly SqliteCommand command;
        readonly bool owned;

        internal RowReader(SqliteCommand command, SqliteDataReader reader, bool owned)
        {
            this.command = command;
            Reader = reader;
            this.owned = owned;
        }

        public SqliteDataReader Reader { get; }

        public void Dispose()
        {
            try { Reader.Dispose(); }
            finally { Done(command, owned); }
        }
    }

    public static string? StringOrNull(this SqliteDataReader reader, int i) => reader.IsDBNull(i) ? null : reader.GetString(i);
    public static long? Int64OrNull(this SqliteDataReader reader, int i) => reader.IsDBNull(i) ? null : reader.GetInt64(i);
}
