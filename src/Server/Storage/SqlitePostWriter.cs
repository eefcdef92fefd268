using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Feria.Server.Storage;

/// <summary>
/// The SQLite store's writer of posts, on a connection of its own with its statements prepared once. A batch is one
/// transaction of three statements whatever its size: which of its targets exist, then their links and their scan
/// counts, each statement taking the whole batch as one JSON parameter. A statement per post cost several times the
/// database's own work in the driver's binding and reading. Not thread-safe: the store calls it under its lock.
/// </summary>
internal sealed class SqlitePostWriter : IDisposable
{
    // Posts of new clients land all over the links' b-tree, about a page of log each. While readers keep
    // snapshots, the background checkpoints cannot restart the log, so past this size the writer checkpoints it
    // itself, waiting a moment for readers, and cuts it back. The posts wait for that checkpoint's disk syncs,
    // which take the longer the more log they find unsynced: under bench/Server.Load, cutting it back at 8 MB put
    // the exchange's p99 at 11 ms, at 2 MB at 3 to 4 ms.
    private const long CheckpointBytes = 2L * 1024 * 1024;

    private readonly SqliteConnection _connection;
    private readonly string _logPath;
    private readonly SqlitePreparedTransaction _transaction;
    private readonly SqliteCommand _knownTargets;
    private readonly SqliteCommand _recordLinks;
    private readonly SqliteCommand _countScans;
    private readonly SqliteCommand _countScanDays;
    private readonly SqliteCommand _countFairScans;
    private readonly SqliteCommand _previousLinks;
    private readonly ArrayBufferWriter<byte> _json = new();

    /// <param name="connection">An open connection, the writer's own from now on.</param>
    public SqlitePostWriter(SqliteConnection connection, string databasePath)
    {
        _connection = connection;
        _logPath = databasePath + "-wal";
        using (var pragma = connection.CreateCommand())
        {
            // With write-ahead logging, NORMAL syncs at checkpoints only: a crash may lose the last links, never corrupt the file.
            // The posting connection leaves checkpoints (and their syncs) to the store's checkpoints, so no post waits for the disk.
            pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0";
            pragma.ExecuteNonQuery();
        }
        _transaction = new SqlitePreparedTransaction(connection, immediate: true);
        _knownTargets = Prepared("SELECT target_id FROM exhibitors WHERE target_id IN (SELECT value FROM json_each($targets))", "$targets");
        // Each key comes once in a batch (its last post), so the order in which rows are upserted does not matter.
        // "WHERE true" tells SQLite that ON CONFLICT belongs to the insert, not to a join.
        _recordLinks = Prepared("""
            INSERT INTO post_links (client_key, target_id, target_name, posted_at)
            SELECT value ->> 0, value ->> 1, value ->> 2, value ->> 3 FROM json_each($links) WHERE true
            ON CONFLICT (client_key) DO UPDATE SET
                target_id = excluded.target_id, target_name = excluded.target_name, posted_at = excluded.posted_at
            """, "$links");
        // Every recorded post is one lookup of its target, counted in the hour it came.
        _countScans = Prepared("""
            INSERT INTO scan_counts (target_id, hour, lookups)
            SELECT value ->> 0, value ->> 1, value ->> 2 FROM json_each($counts) WHERE true
            ON CONFLICT (target_id, hour) DO UPDATE SET lookups = lookups + excluded.lookups
            """, "$counts");
        // The same counts by the stand's day, for totals over many days.
        _countScanDays = Prepared("""
            INSERT INTO scan_days (target_id, day, lookups)
            SELECT value ->> 0, value ->> 1, value ->> 2 FROM json_each($counts) WHERE true
            ON CONFLICT (target_id, day) DO UPDATE SET lookups = lookups + excluded.lookups
            """, "$counts");
        _countFairScans = Prepared("""
            INSERT INTO fair_scan_counts (hour, lookups)
            SELECT value ->> 0, value ->> 1 FROM json_each($counts) WHERE true
            ON CONFLICT (hour) DO UPDATE SET lookups = lookups + excluded.lookups
            """, "$counts");
        // What each key posted last before this batch, to tell a visitor's repeated post from a new scan.
        _previousLinks = Prepared("""
            SELECT client_key, target_id, posted_at FROM post_links WHERE client_key IN (SELECT value FROM json_each($keys))
            """, "$keys");
    }

    /// <summary>Records the posts in one transaction: for each, whether its target exists (only those are recorded).</summary>
    public bool[] Record(IReadOnlyList<PostRecord> posts)
    {
        var recorded = _transaction.Run(() => RecordNow(posts));
        BoundLog();
        return recorded;
    }

    public void Dispose()
    {
        _transaction.Dispose();
        foreach (var command in (SqliteCommand[])[_knownTargets, _recordLinks, _countScans, _countScanDays, _countFairScans, _previousLinks]) command.Dispose();
        SqliteConnection.ClearPool(_connection);
        _connection.Dispose();
    }

    private bool[] RecordNow(IReadOnlyList<PostRecord> posts)
    {
        var known = KnownTargets(posts);
        var recorded = new bool[posts.Count];
        // The last post of a client key wins; the scans are counted per target and hour, and for the fair per hour.
        var links = new Dictionary<string, PostRecord>(StringComparer.Ordinal);
        for (var i = 0; i < posts.Count; i++)
        {
            var post = posts[i];
            if (!(recorded[i] = known.Contains(post.TargetId))) continue;
            for (var k = 0; k < post.ClientKeys.Count; k++) links[post.ClientKeys[k]] = post;
        }
        var scans = new Dictionary<(string Target, long Hour), int>();
        var days = new Dictionary<(string Target, long Day), int>();
        var fair = new Dictionary<long, int>();
        foreach (var i in ScanTally.Scans(posts, i => recorded[i], PreviousLinks(links.Keys)))
        {
            var hour = ScanTally.HourOf(posts[i]);
            scans[(posts[i].TargetId, hour)] = scans.GetValueOrDefault((posts[i].TargetId, hour)) + 1;
            var day = ScanTally.DayOf(hour);
            days[(posts[i].TargetId, day)] = days.GetValueOrDefault((posts[i].TargetId, day)) + 1;
            fair[hour] = fair.GetValueOrDefault(hour) + 1;
        }
        if (links.Count == 0) return recorded;
        _recordLinks.Parameters[0].Value = Json(links, static (writer, link) =>
        {
            writer.WriteStringValue(link.Key);
            writer.WriteStringValue(link.Value.TargetId);
            writer.WriteStringValue(link.Value.TargetName);
            writer.WriteNumberValue(link.Value.PostedAt.ToUnixTimeSeconds());
        });
        _recordLinks.ExecuteNonQuery();
        _countScans.Parameters[0].Value = Json(scans, static (writer, scan) =>
        {
            writer.WriteStringValue(scan.Key.Target);
            writer.WriteNumberValue(scan.Key.Hour);
            writer.WriteNumberValue(scan.Value);
        });
        _countScans.ExecuteNonQuery();
        _countScanDays.Parameters[0].Value = Json(days, static (writer, scan) =>
        {
            writer.WriteStringValue(scan.Key.Target);
            writer.WriteNumberValue(scan.Key.Day);
            writer.WriteNumberValue(scan.Value);
        });
        _countScanDays.ExecuteNonQuery();
        if (fair.Count == 0) return recorded;
        _countFairScans.Parameters[0].Value = Json(fair, static (writer, scan) =>
        {
            writer.WriteNumberValue(scan.Key);
            writer.WriteNumberValue(scan.Value);
        });
        _countFairScans.ExecuteNonQuery();
        return recorded;
    }

    private Dictionary<string, (string Target, long PostedAt)> PreviousLinks(IEnumerable<string> keys)
    {
        _previousLinks.Parameters[0].Value = Json(keys, static (writer, key) => writer.WriteStringValue(key), rows: false);
        var previous = new Dictionary<string, (string, long)>(StringComparer.Ordinal);
        using var reader = _previousLinks.ExecuteReader();
        while (reader.Read()) previous[reader.GetString(0)] = (reader.GetString(1), reader.GetInt64(2));
        return previous;
    }

    private HashSet<string> KnownTargets(IReadOnlyList<PostRecord> posts)
    {
        var targets = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < posts.Count; i++) targets.Add(posts[i].TargetId);
        _knownTargets.Parameters[0].Value = Json(targets, static (writer, target) => writer.WriteStringValue(target), rows: false);
        var known = new HashSet<string>(StringComparer.Ordinal);
        using var reader = _knownTargets.ExecuteReader();
        while (reader.Read()) known.Add(reader.GetString(0));
        return known;
    }

    // A JSON array with an entry per item: an array of what `write` writes, or the one value itself.
    private string Json<T>(IEnumerable<T> items, Action<Utf8JsonWriter, T> write, bool rows = true)
    {
        _json.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(_json))
        {
            writer.WriteStartArray();
            foreach (var item in items)
            {
                if (rows) writer.WriteStartArray();
                write(writer, item);
                if (rows) writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(_json.WrittenSpan);
    }

    private void BoundLog()
    {
        var log = new FileInfo(_logPath);
        if (!log.Exists || log.Length < CheckpointBytes) return;
        using var command = _connection.CreateCommand();
        command.CommandText = "PRAGMA busy_timeout = 500; PRAGMA wal_checkpoint(TRUNCATE); PRAGMA busy_timeout = 30000";
        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepared(string sql, string? parameter = null)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        if (parameter is not null) command.Parameters.Add(parameter, SqliteType.Text);
        command.Prepare();
        return command;
    }
}
