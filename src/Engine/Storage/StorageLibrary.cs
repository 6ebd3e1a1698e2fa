using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The SQLite library behind the stored preferences. Its first use loads the native library and
/// compiles the data provider, which costs a start-up tens of milliseconds; <see cref="StartLoading"/>
/// pays that on a worker thread while the main thread does other work, so the first read of a stored
/// preference opens only its file. No database file is opened or created here.
/// </summary>
public static class StorageLibrary
{
    public static Task StartLoading() => Task.Run(() =>
    {
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT $value";
            command.Parameters.AddWithValue("$value", "");
            command.ExecuteScalar();
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or TypeInitializationException)
        {
            // Only a head start: the store's own open meets the same fault and reports it.
        }
    });
}
