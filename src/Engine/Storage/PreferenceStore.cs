using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// Text values by key in an SQLite file. Every set is its own committed transaction, so a crash
/// loses nothing that was set. A file that is damaged, or is not a store of this shape, is moved
/// aside (never replaced silently) and a new one is started. Other failures to open, such as a full
/// disk or a folder that cannot be written, are passed on: moving the user's store aside would not mend them.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    // The one table's columns as the table_info pragma gives them: name, declared type, not-null, primary-key position.
    private static readonly (string Name, string Type, long NotNull, long PrimaryKey)[] Columns =
        [("key", "TEXT", 1, 1), ("value", "TEXT", 1, 0)];

    private readonly SqliteConnection _connection;

    public PreferenceStore(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        try
        {
            _connection = OpenChecked(path);
        }
        catch (SqliteException e) when (DamagedSqliteFile.IsDamage(e))
        {
            var aside = DamagedSqliteFile.MoveAside(path);
            Log.Error($"Stored preferences at '{path}' could not be opened ({e.Message}); the file was kept as '{aside}' and a new store was started.");
            _connection = OpenChecked(path);
        }
    }

    public string Path { get; }

    public string? Get(string key)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT value FROM preferences WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        // The value column is NOT NULL, so null means no such key; Preferences.HasKey relies on
        // this.
        return command.ExecuteScalar() as string;
    }

    public void Set(string key, string value)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "INSERT INTO preferences(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }

    public void Delete(string key)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "DELETE FROM preferences WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _connection.Dispose();
        SqliteConnection.ClearPool(_connection);
    }

    private static SqliteConnection OpenChecked(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA quick_check;";
            using (var reader = command.ExecuteReader())
            {
                if (!reader.Read() || reader.GetString(0) != "ok")
                {
                    throw new SqliteException("integrity check failed", DamagedSqliteFile.Corrupt);
                }
            }
            CreateOrCheckTable(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // A new file gets the table. A valid database of another shape (other columns, or other tables and
    // not this one) is someone else's file: using it would fail on every read, and writing into it
    // would change their data, so it counts as damaged.
    private static void CreateOrCheckTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, upper(type), \"notnull\", pk FROM pragma_table_info('preferences') ORDER BY cid";
        var found = new List<(string, string, long, long)>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                found.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3)));
            }
        }
        if (found.Count == 0)
        {
            command.CommandText = "SELECT count(*) FROM sqlite_master";
            if ((long)command.ExecuteScalar()! > 0)
            {
                throw new SqliteException("it holds other tables and no preferences table", DamagedSqliteFile.NotADatabase);
            }
            command.CommandText = "CREATE TABLE preferences(key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)";
            command.ExecuteNonQuery();
            return;
        }
        if (!found.SequenceEqual(Columns))
        {
            var shape = string.Join(", ", found.Select(c => $"{c.Item1} {c.Item2}"));
            throw new SqliteException($"its preferences table has the columns ({shape}), not (key TEXT, value TEXT)", DamagedSqliteFile.NotADatabase);
        }
    }
}
