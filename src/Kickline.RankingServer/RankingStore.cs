using Kickline.Platform;
using Microsoft.Data.Sqlite;

namespace Kickline.RankingServer;

/// <summary>Why a ranking database cannot be used, in one line that names it.</summary>
public sealed class RankingDatabaseException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>One row of a list: the place, the player, his best and last score and his look.</summary>
public sealed record RankRow(int Rank, string Uid, int Best, int Last, string UInfo);

/// <summary>
/// The users and scores in one SQLite file. Every write is one transaction; every statement takes its
/// values as parameters.
/// </summary>
public sealed class RankingStore
{
    /// <summary>Rows a list answers with.</summary>
    public const int ListSize = 100;

    /// <summary>
    /// How long a request waits for the database while another connection holds it (a second server, a tool
    /// with a transaction open): then it is answered as the service's own trouble, which the client tries
    /// again, well within its own time-out, and a stop waits no longer than this for a request in flight.
    /// </summary>
    public static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The longest database name SQLite opens, in UTF-8 bytes, once it has made the name absolute: 512 for any
    /// of its files, less the "-journal" it may add for one of them.
    /// </summary>
    public const int MaxPathBytes = 512 - 8;

    private readonly string _connectionString;

    // Writers of this process take turns here, in the order they came, rather than in SQLite's busy handler: there
    // each one sleeps and tries again, and under many writers at once a late one can win over one that waited
    // long, so a few waited past the busy wait and were answered as busy by a database that was never held by
    // anyone else. What SQLite still waits for is another process (a second server, a tool).
    private readonly SemaphoreSlim _writerTurn = new(1, 1);

    /// <summary>
    /// Called with "asks" as a write of this store asks the database for its transaction, and "done" as it is over
    /// (stored or not): what tests watch.
    /// </summary>
    internal Action<string>? WriteStageForTests;

    /// <summary>
    /// Opens (or creates) the database at <paramref name="path"/> and checks it. A path that is no usable file
    /// (a folder, a FIFO, a name too long to open) or a file that is no sound database (junk, cut short) is
    /// refused with a <see cref="RankingDatabaseException"/> that says so in one line.
    /// </summary>
    /// <summary>
    /// The schema this server writes: 1 keeps the time a best was reached in UTC ticks. A database of version 0
    /// (written before) holds local ticks, which are turned into UTC once when it is opened.
    /// </summary>
    public const int SchemaVersion = 1;

    public RankingStore(string path) : this(path, TimeZoneInfo.Local)
    {
    }

    /// <param name="path">The database file.</param>
    /// <param name="localZone">The zone of the local clock that wrote the times of a database of version 0.</param>
    public RankingStore(string path, TimeZoneInfo localZone)
    {
        string full = Check(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = (int)BusyWait.TotalSeconds,
        }.ToString();
        try
        {
            using var connection = Open();
            // Both before anything is written. A file that SQLite could open only for reading (read-only or
            // immutable) would take no player's score; it is known at the open, before a read lays the log's
            // files beside it. A database of a later server is left as it is.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new RankingDatabaseException($"the database {path} cannot be used: it cannot be written (SQLite opens it read-only: the file is read-only or immutable)");
            long version = Scalar(connection, null, "PRAGMA user_version;");
            if (version > SchemaVersion)
                throw new RankingDatabaseException($"the database {path} cannot be used: it is of version {version}, newer than the {SchemaVersion} this server knows; it is left as it is");
            Execute(connection, null, "PRAGMA journal_mode=WAL;");
            Execute(connection, null, """
                CREATE TABLE IF NOT EXISTS users (
                  uid TEXT PRIMARY KEY NOT NULL,
                  uinfo TEXT NOT NULL
                );
                CREATE TABLE IF NOT EXISTS scores (
                  event_id INTEGER NOT NULL,
                  uid TEXT NOT NULL REFERENCES users(uid),
                  best INTEGER NOT NULL,
                  last INTEGER NOT NULL,
                  reached INTEGER NOT NULL,
                  PRIMARY KEY (event_id, uid)
                );
                CREATE INDEX IF NOT EXISTS scores_by_place ON scores (event_id, best DESC, reached ASC);
                """);
            if (version < SchemaVersion) ReachedToUtc(connection, localZone);
            // A file cut short may still open and hold its schema; its lost pages show here, not at a player's upload.
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            if (check.ExecuteScalar() is not "ok") throw new RankingDatabaseException($"the database {path} is damaged (SQLite's check does not pass)");
        }
        catch (Exception ex) when (ex is SqliteException or RankingDatabaseException)
        {
            // The connection pooled on the way would keep the file open for nothing.
            using (var pooled = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(pooled);
            if (ex is RankingDatabaseException) throw;
            throw new RankingDatabaseException($"the database {path} cannot be used: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Turns the local times of a database of version 0 into UTC, in one transaction with the version's change, so
    /// that its equal bests keep their order beside the ones stored from now on. A time within the hour that the
    /// autumn change repeats cannot tell which of the two it was: it is taken as the second (standard time), so
    /// two bests of that one hour may keep the order of their clock readings rather than of their moments.
    /// </summary>
    private static void ReachedToUtc(SqliteConnection connection, TimeZoneInfo zone)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        // Another server opening the same file may have turned them while this one waited for it.
        if (Scalar(connection, transaction, "PRAGMA user_version;") >= SchemaVersion) return;
        var rows = new List<(long Event, string Uid, long Reached)>();
        using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT event_id, uid, reached FROM scores;";
            using var reader = read.ExecuteReader();
            while (reader.Read()) rows.Add((reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        }
        using (var update = connection.CreateCommand())
        {
            update.Transaction = transaction;
            update.CommandText = "UPDATE scores SET reached = $reached WHERE event_id = $event AND uid = $uid;";
            var reached = update.Parameters.Add("$reached", SqliteType.Integer);
            var eventId = update.Parameters.Add("$event", SqliteType.Integer);
            var uid = update.Parameters.Add("$uid", SqliteType.Text);
            foreach (var row in rows)
            {
                (reached.Value, eventId.Value, uid.Value) = (UtcTicks(row.Reached, zone), row.Event, row.Uid);
                update.ExecuteNonQuery();
            }
        }
        Execute(connection, transaction, $"PRAGMA user_version={SchemaVersion};");
        transaction.Commit();
    }

    /// <summary>Local ticks of <paramref name="zone"/> as UTC ticks; a value that is no time is kept as it is.</summary>
    internal static long UtcTicks(long localTicks, TimeZoneInfo zone)
    {
        if (localTicks < DateTime.MinValue.Ticks || localTicks > DateTime.MaxValue.Ticks) return localTicks;
        long offset = zone.GetUtcOffset(new DateTime(localTicks, DateTimeKind.Unspecified)).Ticks;
        return Math.Clamp(localTicks - offset, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
    }

    private static long Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    // What SQLite would refuse with no more than "unable to open database file", said in words.
    private static string Check(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new RankingDatabaseException($"the database path {path} is malformed", ex);
        }
        switch (SafeFile.TryOpen(full, out var handle, out _, out string failure, long.MaxValue))
        {
            case SafeFileStatus.Ok:
                handle!.Dispose();
                break;
            case SafeFileStatus.Missing:
                break;
            case SafeFileStatus.NotRegularFile:
                throw new RankingDatabaseException(Directory.Exists(full)
                    ? $"the database {path} is a folder, not a file"
                    : $"the database {path} is no regular file");
            default:
                throw new RankingDatabaseException($"the database {path} cannot be opened: {failure}");
        }
        // A relative name is no way round: SQLite makes it absolute before it opens it.
        int bytes = System.Text.Encoding.UTF8.GetByteCount(full);
        if (bytes > MaxPathBytes)
            throw new RankingDatabaseException($"the database path {full} is {bytes} bytes long, more than the {MaxPathBytes} that SQLite can open: use a shorter folder");
        string folder = Path.GetDirectoryName(full)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RankingDatabaseException($"the database's folder {folder} cannot be made: {ex.Message}", ex);
        }
        return full;
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        Execute(connection, null, $"PRAGMA busy_timeout={(int)BusyWait.TotalMilliseconds};");
        return connection;
    }

    /// <summary>Whether an error is the database held by another connection for longer than <see cref="BusyWait"/>.</summary>
    public static bool IsBusy(Exception ex) =>
        ex is SqliteException { SqliteErrorCode: 5 or 6 } // SQLITE_BUSY, SQLITE_LOCKED
        || ex is WriterTurnTimeoutException;

    private sealed class WriterTurnTimeoutException() : TimeoutException("the writers before this one held the database past the busy wait");

    // The turn and SQLite's own wait share one busy wait (the write is handed its deadline), so that a request
    // waits no longer than it did before.
    private bool InWriterTurn(Func<long, bool> write)
    {
        long deadline = Environment.TickCount64 + (long)BusyWait.TotalMilliseconds;
        if (!_writerTurn.Wait(BusyWait)) throw new WriterTurnTimeoutException();
        try
        {
            return write(deadline);
        }
        finally
        {
            WriteStageForTests?.Invoke("done");
            _writerTurn.Release();
        }
    }

    private SqliteTransaction BeginWrite(SqliteConnection connection, long deadline)
    {
        long left = Math.Max(1, deadline - Environment.TickCount64);
        Execute(connection, null, $"PRAGMA busy_timeout={left};");
        WriteStageForTests?.Invoke("asks");
        return connection.BeginTransaction(deferred: false);
    }

    public bool HasUser(string uid)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM users WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", uid);
        return command.ExecuteScalar() is not null;
    }

    /// <summary>Stores (or replaces) a player's look.</summary>
    public void SetUser(string uid, string uinfo) => InWriterTurn(deadline =>
    {
        using var connection = Open();
        using var transaction = BeginWrite(connection, deadline);
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO users (uid, uinfo) VALUES ($uid, $uinfo) ON CONFLICT(uid) DO UPDATE SET uinfo = excluded.uinfo;";
            command.Parameters.AddWithValue("$uid", uid);
            command.Parameters.AddWithValue("$uinfo", uinfo);
            command.ExecuteNonQuery();
        }
        transaction.Commit();
        return true;
    });

    /// <summary>
    /// Records a score: the best only ever rises (and with it the time it was reached), so a repeat or a
    /// lower score leaves the place as it was. False when the player has no user information.
    /// </summary>
    public bool UploadScore(int eventId, string uid, int score, long reachedTicks) => InWriterTurn(deadline =>
    {
        using var connection = Open();
        using var transaction = BeginWrite(connection, deadline);
        using (var exists = connection.CreateCommand())
        {
            exists.Transaction = transaction;
            exists.CommandText = "SELECT 1 FROM users WHERE uid = $uid;";
            exists.Parameters.AddWithValue("$uid", uid);
            if (exists.ExecuteScalar() is null) return false;
        }
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO scores (event_id, uid, best, last, reached) VALUES ($event, $uid, $score, $score, $reached)
                ON CONFLICT(event_id, uid) DO UPDATE SET
                  last = excluded.last,
                  reached = CASE WHEN excluded.best > scores.best THEN excluded.reached ELSE scores.reached END,
                  best = MAX(scores.best, excluded.best);
                """;
            command.Parameters.AddWithValue("$event", eventId);
            command.Parameters.AddWithValue("$uid", uid);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$reached", reachedTicks);
            command.ExecuteNonQuery();
        }
        transaction.Commit();
        return true;
    });

    /// <summary>The top of an event's list: best score first, the earlier to reach it first among equals.</summary>
    public List<RankRow> List(int eventId)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT s.uid, s.best, s.last, u.uinfo FROM scores s JOIN users u ON u.uid = s.uid
            WHERE s.event_id = $event ORDER BY s.best DESC, s.reached ASC, s.uid ASC LIMIT $limit;
            """;
        command.Parameters.AddWithValue("$event", eventId);
        command.Parameters.AddWithValue("$limit", ListSize);
        var rows = new List<RankRow>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows.Add(new RankRow(rows.Count + 1, reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3)));
        return rows;
    }

    /// <summary>Every stored row, in a fixed order: what tests compare before and after a refused request.</summary>
    public string Dump()
    {
        using var connection = Open();
        var lines = new List<string>();
        using (var users = connection.CreateCommand())
        {
            users.CommandText = "SELECT uid, uinfo FROM users ORDER BY uid;";
            using var reader = users.ExecuteReader();
            while (reader.Read()) lines.Add("user " + reader.GetString(0) + " " + reader.GetString(1));
        }
        using (var scores = connection.CreateCommand())
        {
            scores.CommandText = "SELECT event_id, uid, best, last, reached FROM scores ORDER BY event_id, uid;";
            using var reader = scores.ExecuteReader();
            while (reader.Read())
                lines.Add("score " + reader.GetInt64(0) + " " + reader.GetString(1) + " " + reader.GetInt64(2) + " " + reader.GetInt64(3) + " " + reader.GetInt64(4));
        }
        return string.Join("\n", lines);
    }

    /// <summary>SQLite's own integrity check: "ok" for a sound file.</summary>
    public string IntegrityCheck()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check;";
        return command.ExecuteScalar() as string ?? "";
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
