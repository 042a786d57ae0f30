using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace KivoCats.Services.Analytics;

/// <summary>
/// The events database in the data folder: one table of events (time, session, name, parameters as JSON, the
/// batch an event was given to and its upload mark). WAL mode, so a writer and the uploader work side by side and
/// a killed process leaves the last committed transaction. One store is one connection: each thread opens its own.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    public const string FileName = "analytics.db";

    /// <summary>Upload marks: not yet accepted, accepted by the collector, refused by it for good.</summary>
    public const int NotUploaded = 0;
    public const int Uploaded = 1;
    public const int Rejected = 2;

    private readonly SqliteConnection connection;

    private AnalyticsStore(SqliteConnection connection) => this.connection = connection;

    public string Path { get; private init; } = "";

    /// <summary>Opens (and on first use creates) the database; throws SqliteException when it cannot.</summary>
    public static AnalyticsStore Open(string path, bool readOnly = false)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        var store = new AnalyticsStore(connection) { Path = path };
        try
        {
            store.Execute("PRAGMA busy_timeout = 5000");
            if (!readOnly)
            {
                // Free pages are handed back to the file system on prune (only takes effect on a new file).
                store.Execute("PRAGMA auto_vacuum = INCREMENTAL");
                store.Execute("PRAGMA journal_mode = WAL");
                // In WAL mode NORMAL survives a killed process; only a power cut can lose the last commits.
                store.Execute("PRAGMA synchronous = NORMAL");
                store.Execute("PRAGMA journal_size_limit = 1048576");
                store.Execute("""
                    CREATE TABLE IF NOT EXISTS events (
                        id INTEGER PRIMARY KEY AUTOINCREMENT,
                        time_ms INTEGER NOT NULL,
                        session TEXT NOT NULL,
                        name TEXT NOT NULL,
                        params TEXT NOT NULL,
                        batch TEXT,
                        uploaded INTEGER NOT NULL DEFAULT 0
                    )
                    """);
                store.Execute("CREATE INDEX IF NOT EXISTS events_upload ON events (uploaded, id)");
            }
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return store;
    }

    /// <summary>Appends the events in one transaction: all of them are there afterwards, or none.</summary>
    public void Append(string session, IReadOnlyList<AnalyticsRecord> records)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO events (time_ms, session, name, params) VALUES ($t, $s, $n, $p)";
        var t = cmd.Parameters.Add("$t", SqliteType.Integer);
        var s = cmd.Parameters.Add("$s", SqliteType.Text);
        var n = cmd.Parameters.Add("$n", SqliteType.Text);
        var p = cmd.Parameters.Add("$p", SqliteType.Text);
        s.Value = session;
        foreach (var record in records)
        {
            t.Value = record.TimeUnixMs;
            n.Value = record.Name;
            p.Value = ParamsJson(record.Parameters);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>
    /// The next batch to send: the oldest batch given out before and not yet accepted (a retry, even after a restart,
    /// sends the same events under the same id), otherwise up to <paramref name="max"/> of the oldest events not in a
    /// batch, now given a new id. Null when nothing waits.
    /// </summary>
    public AnalyticsBatch? TakeBatch(int max)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        var open = Scalar<string>(tx, "SELECT batch FROM events WHERE uploaded = 0 AND batch IS NOT NULL ORDER BY id LIMIT 1");
        if (open == null)
        {
            var first = Scalar<long?>(tx, "SELECT id FROM events WHERE uploaded = 0 AND batch IS NULL ORDER BY id LIMIT 1");
            if (first == null)
            {
                return null;
            }
            open = Guid.NewGuid().ToString("N");
            using var mark = connection.CreateCommand();
            mark.Transaction = tx;
            mark.CommandText = "UPDATE events SET batch = $b WHERE id IN (SELECT id FROM events WHERE uploaded = 0 AND batch IS NULL ORDER BY id LIMIT $max)";
            mark.Parameters.AddWithValue("$b", open);
            mark.Parameters.AddWithValue("$max", max);
            mark.ExecuteNonQuery();
        }
        var events = new List<StoredEvent>();
        using (var read = connection.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT id, time_ms, session, name, params FROM events WHERE batch = $b AND uploaded = 0 ORDER BY id";
            read.Parameters.AddWithValue("$b", open);
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                events.Add(new StoredEvent(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
            }
        }
        tx.Commit();
        return events.Count == 0 ? null : new AnalyticsBatch(open, events);
    }

    /// <summary>Sets the upload mark of every event of a batch.</summary>
    public void MarkBatch(string batchId, int mark)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "UPDATE events SET uploaded = $m WHERE batch = $b";
        cmd.Parameters.AddWithValue("$m", mark);
        cmd.Parameters.AddWithValue("$b", batchId);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Bytes the events take: the file's pages less its free ones.</summary>
    public long SizeBytes()
    {
        var pageSize = Scalar<long>(null, "PRAGMA page_size");
        var pages = Scalar<long>(null, "PRAGMA page_count");
        var free = Scalar<long>(null, "PRAGMA freelist_count");
        return (pages - free) * pageSize;
    }

    /// <summary>
    /// Deletes the oldest events until the store is within <paramref name="capBytes"/>: events already uploaded (or
    /// refused) first, then, when a collector stays away that long, the oldest never sent. Returns how many of those
    /// unsent events had to go.
    /// </summary>
    public (int Uploaded, int Unsent) Prune(long capBytes)
    {
        int uploaded = 0, unsent = 0;
        while (SizeBytes() > capBytes)
        {
            var total = Scalar<long>(null, "SELECT COUNT(*) FROM events");
            if (total == 0)
            {
                break;
            }
            // A tenth at a time: a few rounds reach the cap without a pass per row.
            var chunk = Math.Max(64, total / 10);
            var done = Delete("uploaded <> 0", chunk);
            uploaded += done;
            if (done == 0)
            {
                done = Delete("uploaded = 0", chunk);
                unsent += done;
            }
            Execute("PRAGMA incremental_vacuum");
            if (done == 0)
            {
                break;
            }
        }
        return (uploaded, unsent);
    }

    public long Count(string where = "1 = 1") => Scalar<long>(null, "SELECT COUNT(*) FROM events WHERE " + where);

    /// <summary>Every event in order (tests and the crash check read the whole table).</summary>
    public List<StoredEvent> ReadAll()
    {
        var events = new List<StoredEvent>();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, time_ms, session, name, params FROM events ORDER BY id";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            events.Add(new StoredEvent(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
        }
        return events;
    }

    /// <summary>"ok" for a sound file, otherwise what SQLite found.</summary>
    public string IntegrityCheck() => Scalar<string>(null, "PRAGMA integrity_check") ?? "";

    /// <summary>A command on this store's connection, for queries of its own (the operator's command).</summary>
    public SqliteCommand CreateCommand() => connection.CreateCommand();

    public void Dispose() => connection.Dispose();

    /// <summary>The parameters as one JSON object, in their order, each with its own type.</summary>
    public static string ParamsJson(IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var p in parameters)
            {
                switch (p.Kind)
                {
                    case AnalyticsValueKind.Integer:
                        w.WriteNumber(p.Name, p.Integer);
                        break;
                    case AnalyticsValueKind.Real:
                        w.WriteNumber(p.Name, double.IsFinite(p.Real) ? p.Real : 0);
                        break;
                    default:
                        w.WriteString(p.Name, p.Text);
                        break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private int Delete(string where, long count)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "DELETE FROM events WHERE id IN (SELECT id FROM events WHERE " + where + " ORDER BY id LIMIT $n)";
        cmd.Parameters.AddWithValue("$n", count);
        return cmd.ExecuteNonQuery();
    }

    private void Execute(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
        }
    }

    private T? Scalar<T>(SqliteTransaction? tx, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        var value = cmd.ExecuteScalar();
        if (value == null || value is DBNull)
        {
            return default;
        }
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}
