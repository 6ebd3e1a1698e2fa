using Engine;
using Engine.Desktop;

namespace TestSupport;

/// <summary>
/// Base of tests that use the engine's process-wide world: each test starts from a fresh world with
/// a headless host on a manual clock, its own persistent folder, preferences and resource folder,
/// and a record of every log line. Such test classes belong to the non-parallel "World" collection.
/// </summary>
public abstract class WorldTest : IDisposable
{
    private readonly Action<LogLevel, string> _listener;

    protected WorldTest()
    {
        World.Reset();
        Log.Enabled = true;
        Log.ToConsole = false;
        TempFolder = Directory.CreateTempSubdirectory("launcher-test-").FullName;
        AppInfo.PersistentDataPath = Path.Combine(TempFolder, "persistent");
        Preferences.Open(Path.Combine(AppInfo.PersistentDataPath, "preferences.db"));
        PackagedResources.RootFolder = Path.Combine(TempFolder, "resources");
        Directory.CreateDirectory(PackagedResources.RootFolder);
        _listener = (level, line) =>
        {
            lock (LogLines)
            {
                LogLines.Add((level, line));
            }
        };
        Log.AddListener(_listener);
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    protected string TempFolder { get; }

    protected List<(LogLevel Level, string Line)> LogLines { get; } = [];

    protected IReadOnlyList<string> Lines(LogLevel? level = null)
    {
        lock (LogLines)
        {
            return LogLines.Where(l => level is null || l.Level == level).Select(l => l.Line).ToList();
        }
    }

    protected void WriteResource(string name, string text) => File.WriteAllText(Path.Combine(PackagedResources.RootFolder, name), text);

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        World.Reset();
        Preferences.Close();
        Log.ToConsole = true;
        try
        {
            Directory.Delete(TempFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a background task; the temp folder is cleaned by the system.
        }
        GC.SuppressFinalize(this);
    }
}
