/*
 * Checks what the engine keeps on disk or reads from it: preferences, packaged resources and the
 * log file, and which links it agrees to open. The preference tests close and reopen the store, or
 * put a damaged or foreign file in its place first, and expect that file to be moved aside
 * unchanged while a new store takes over. The tests work in TempFolder and read errors back
 * through the captured log lines.
 */
using Engine;

namespace Engine.Tests;

[Collection("World")]
public sealed class StorageTests : TestSupport.WorldTest
{
    [Fact]
    public void Preferences_survive_reopening_the_file_and_read_with_and_without_defaults()
    {
        var path = Path.Combine(TempFolder, "prefs.db");
        Preferences.Open(path);
        Preferences.SetString("IsUserProtocol", "1");
        // The second write to a key replaces the first, so "0" is expected later.
        Preferences.SetString("IsUserProtocol", "0");
        Preferences.SetString("PackageVersion", "");
        // Closed and opened again so that the values must come from the file and not from memory.
        Preferences.Close();

        Preferences.Open(path);
        Assert.Equal("0", Preferences.GetString("IsUserProtocol"));
        Assert.True(Preferences.HasKey("PackageVersion"));
        // A stored empty text is a value like others: the default "x" applies to a missing key,
        // not to an empty one.
        Assert.Equal("", Preferences.GetString("PackageVersion", "x"));
        Assert.Equal("", Preferences.GetString("missing"));
        Assert.Equal("0", Preferences.GetString("missing", "0"));
        Preferences.DeleteKey("IsUserProtocol");
        Assert.False(Preferences.HasKey("IsUserProtocol"));
    }

    [Fact]
    public void A_corrupt_store_is_kept_aside_with_an_error_and_a_new_one_starts()
    {
        var path = Path.Combine(TempFolder, "bad.db");
        var garbage = new byte[8192];
        // The fixed seed gives the same bytes on every run, and they do not form a SQLite
        // database.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(path, garbage);

        Preferences.Open(path);
        Preferences.SetString("k", "v");

        var aside = Directory.GetFiles(TempFolder, "bad.db.corrupt-*");
        Assert.Single(aside);
        // The old file is kept byte for byte, so nothing of it is lost to the new store.
        Assert.Equal(garbage, File.ReadAllBytes(aside[0]));
        Assert.Equal("v", Preferences.GetString("k"));
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("could not be opened", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are wrong column names, the expected columns with an extra one, and a database
    /// with no preferences table. The reason in the log lists each column's name and type, without
    /// its constraints.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE preferences(name TEXT PRIMARY KEY, data BLOB)", "its preferences table has the columns (name TEXT, data BLOB)")]
    [InlineData("CREATE TABLE preferences(key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL, stamp INTEGER)", "its preferences table has the columns (key TEXT, value TEXT, stamp INTEGER)")]
    [InlineData("CREATE TABLE scores(player TEXT, points INTEGER)", "it holds other tables and no preferences table")]
    public void A_database_of_another_shape_is_kept_aside_like_a_damaged_one(string schema, string reason)
    {
        var path = Path.Combine(TempFolder, "foreign.db");
        // Pooling is off so that disposing really closes the file; a pooled connection would keep
        // it open while the store is being opened and moved.
        using (var foreign = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            foreign.Open();
            using var command = foreign.CreateCommand();
            command.CommandText = schema;
            command.ExecuteNonQuery();
        }
        var original = File.ReadAllBytes(path);

        Preferences.Open(path);
        Preferences.SetString("k", "v");

        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Directory.GetFiles(TempFolder, "foreign.db.corrupt-*"))));
        Assert.Equal("v", Preferences.GetString("k"));
        // One foreign file gives exactly one error, which holds both the failure and the reason.
        var error = Assert.Single(Lines(LogLevel.Error));
        Assert.Contains("could not be opened", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Packaged_resources_load_by_name_and_never_leave_their_folder()
    {
        // Written with a byte order mark, which must be gone from the loaded text. The name is
        // asked for without its ".json".
        WriteResource("AppLaunchSetting.json", "\uFEFF{\"a\":1}");
        // This file really exists, so the null for its full path comes from the folder check and
        // not from a missing file.
        File.WriteAllText(Path.Combine(TempFolder, "outside.json"), "secret");
        Assert.Equal("{\"a\":1}", PackagedResources.LoadText("AppLaunchSetting"));
        Assert.Null(PackagedResources.LoadText("Missing"));
        Assert.Null(PackagedResources.LoadText("../outside"));
        Assert.Null(PackagedResources.LoadText(Path.Combine(TempFolder, "outside")));
    }

    [Fact]
    public void Log_lines_reach_the_file_and_listeners_only_while_enabled()
    {
        var file = Path.Combine(TempFolder, "logs", "launcher.log");
        Log.OpenFile(file);
        Log.Info("热更1.5，开始热更");
        // While this is off a line is dropped for file and listeners alike and is not made up for
        // later. The switch is shared by the whole process, so it goes back on.
        Log.Enabled = false;
        Log.Warning("dropped");
        Log.Enabled = true;
        Log.CloseFile();
        var text = File.ReadAllText(file);
        Assert.Contains("[info] 热更1.5，开始热更", text, StringComparison.Ordinal);
        Assert.DoesNotContain("dropped", text, StringComparison.Ordinal);
        Assert.DoesNotContain("dropped", Lines());
    }

    /// <summary>
    /// The second link is accepted despite the space in its query; the last has no scheme and so is
    /// no absolute address.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/agreement", true)]
    [InlineData("http://example.com/a?b=c d", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    public void Only_http_and_https_links_are_opened(string url, bool opened)
    {
        var seen = new List<Uri>();
        // Collects the links that pass, so the test sees that a refused one is not handed on,
        // besides the false that OpenUrl returns.
        AppInfo.UrlOpenedOverride = seen.Add;
        Assert.Equal(opened, AppInfo.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }
}
