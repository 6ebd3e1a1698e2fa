/*
 * Keeps key and value text in one SQLite table over a single connection held from construction to
 * disposal. The constructor accepts a file only after OpenChecked has run an integrity check on
 * it; an SQLite error there leads to a rename and one more attempt at the same path. Get, Set and
 * Delete each run one parameterised statement on that connection.
 */
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// Text values by key in an SQLite file. Every set is its own committed transaction, so a crash
/// loses nothing that was set. A file that cannot be opened is moved aside (never replaced silently)
/// and a new one is started.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private readonly SqliteConnection _connection;

    public PreferenceStore(string path)
    {
        Path = path;
        // GetFullPath comes first because a bare name such as "a.db" has an empty directory part,
        // which CreateDirectory rejects.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        try
        {
            _connection = OpenChecked(path);
        }
        catch (SqliteException e)
        {
            var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            // A pooled connection can hold the file open, which on Windows would block the move.
            SqliteConnection.ClearAllPools();
            File.Move(path, aside);
            Log.Error($"Stored preferences at '{path}' could not be opened ({e.Message}); the file was kept as '{aside}' and a new store was started.");
            // A second failure is not caught and reaches the caller.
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
            command.CommandText = """
                PRAGMA quick_check;
                CREATE TABLE IF NOT EXISTS preferences(key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);
                SELECT count(*) FROM preferences;
                """;
            using (var reader = command.ExecuteReader())
            {
                // quick_check answers "ok" in its first row when it finds no damage, and otherwise
                // describes the problem there.
                if (!reader.Read() || reader.GetString(0) != "ok")
                {
                    throw new SqliteException("integrity check failed", 11);
                }
            }
            return connection;
        }
        catch
        {
            // Releases the file before the constructor tries to move it.
            connection.Dispose();
            throw;
        }
    }
}
