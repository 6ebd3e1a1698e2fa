using Engine;
using Microsoft.Data.Sqlite;

namespace Telemetry;

/// <summary>
/// Recorded events waiting for the server, in an SQLite file: an event leaves it only when the
/// server has accepted the batch that carried it, so a refused batch, a dead network or a restart
/// loses nothing. Also keeps the anonymous install id that every event carries.
/// A damaged file is moved aside, never replaced silently, and a new queue (with a new install id) starts.
/// </summary>
internal sealed class EventQueue : IDisposable
{
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;

    /// <exception cref="SqliteException">The file cannot be opened, for a reason other than damage.</exception>
    /// <exception cref="IOException">The damaged file could not be moved aside.</exception>
    public static EventQueue Open(string path)
    {
        try
        {
            return new EventQueue(path);
        }
        // Only damage moves the file aside; a file that is busy, locked by another process,
        // read-only or on a full disk is left alone.
        catch (SqliteException e) when (DamagedSqliteFile.IsDamage(e))
        {
            var aside = DamagedSqliteFile.MoveAside(path);
            Log.Warning($"The analytics queue '{path}' was damaged ({e.Message}); it was kept as '{aside}' and a new queue was started.");
            return new EventQueue(path);
        }
    }

    private EventQueue(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            _connection.Open();
            using (var check = _connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                if (check.ExecuteScalar() as string != "ok")
                {
                    throw new SqliteException("integrity check failed", DamagedSqliteFile.Corrupt);
                }
            }
            Execute("""
                CREATE TABLE IF NOT EXISTS events(id INTEGER PRIMARY KEY AUTOINCREMENT, body TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);
                INSERT OR IGNORE INTO meta(key, value) VALUES('install_id', $id);
                """, ("$id", Guid.NewGuid().ToString("N")));
            using var read = _connection.CreateCommand();
            read.CommandText = "SELECT value FROM meta WHERE key = 'install_id'";
            InstallId = (string)read.ExecuteScalar()!;
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public string InstallId { get; }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "SELECT count(*) FROM events";
                return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Appends the event bodies (JSON objects) in order, all or none.</summary>
    public void Add(IEnumerable<string> bodies) => ExecuteForEach("INSERT INTO events(body) VALUES($value)", bodies);

    /// <summary>The oldest events, up to <paramref name="max"/>, without removing them.</summary>
    public List<(long Id, string Body)> Peek(int max)
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT id, body FROM events ORDER BY id LIMIT $max";
            command.Parameters.AddWithValue("$max", max);
            using var reader = command.ExecuteReader();
            var batch = new List<(long, string)>();
            while (reader.Read())
            {
                batch.Add((reader.GetInt64(0), reader.GetString(1)));
            }
            return batch;
        }
    }

    public void Remove(IEnumerable<long> ids) => ExecuteForEach("DELETE FROM events WHERE id = $value", ids.Cast<object>());

    public void Dispose()
    {
        lock (_gate)
        {
            _connection.Dispose();
        }
    }

    /// <summary>Runs the statement once per value, in one transaction.</summary>
    private void ExecuteForEach(string sql, IEnumerable<object> values)
    {
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            foreach (var value in values)
            {
                Execute(sql, ("$value", value));
            }
            transaction.Commit();
        }
    }

    private void Execute(string sql, (string Name, object Value) parameter)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue(parameter.Name, parameter.Value);
        command.ExecuteNonQuery();
    }
}
