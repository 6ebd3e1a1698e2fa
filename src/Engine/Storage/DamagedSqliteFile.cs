using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// What a store kept in one SQLite file does with a file that SQLite finds damaged or that is no
/// database of the store's: keep it aside under a timestamp, never replace it silently, so a new
/// store can start in its place.
/// </summary>
public static class DamagedSqliteFile
{
    /// <summary>SQLite's result code for a damaged file.</summary>
    public const int Corrupt = 11;

    /// <summary>SQLite's result code for a file that is not a database.</summary>
    public const int NotADatabase = 26;

    public static bool IsDamage(SqliteException e) => e.SqliteErrorCode is Corrupt or NotADatabase;

    /// <summary>
    /// Moves the file to "&lt;path&gt;.corrupt-&lt;UTC stamp&gt;" and returns that path. Journal files still beside
    /// it go with it: they belong to the damaged file, not to the store that starts in its place.
    /// </summary>
    public static string MoveAside(string path)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        SqliteConnection.ClearAllPools();
        File.Move(path, aside);
        foreach (var suffix in (string[])["-journal", "-wal", "-shm"])
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }
        return aside;
    }
}
