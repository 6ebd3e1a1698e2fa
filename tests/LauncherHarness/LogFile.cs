namespace LauncherHarness;

/// <summary>The launcher's log file in a persistent data folder, read while the launcher may still write it.</summary>
public static class LogFile
{
    public const string Name = "launcher.log";

    public static IReadOnlyList<string> Lines(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }
        // Shared rather than waited for: the launcher keeps it open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }
        return lines;
    }
}
