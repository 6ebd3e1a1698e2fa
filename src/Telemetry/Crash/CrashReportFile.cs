/*
 * Turns an exception and its surroundings into a uniquely named UTF-8 text file in a given folder.
 * Write reads the clock once for both the file name and the report, has Compose build the whole
 * text in memory, and only then hands it to AtomicFile. Nothing is caught here: I/O and access
 * errors go up to LocalCrashReporter, which reports them. No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Telemetry;

/// <summary>Writes one crash report as a text file, whole or not at all.</summary>
internal static class CrashReportFile
{
    public const string Prefix = "crash-";
    public const string Extension = ".txt";

    public static string Write(string folder, string applicationId, Exception exception, IReadOnlyList<string> recentLines, IReadOnlyList<KeyValuePair<string, string>> keys, bool terminating)
    {
        // Does nothing when the folder already exists, so the first report creates it.
        Directory.CreateDirectory(folder);
        var now = DateTime.UtcNow;
        // The UTC time leads, down to the millisecond, so names sort by time; the process id and
        // GUID keep apart reports made in the same millisecond.
        var name = $"{Prefix}{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{Environment.ProcessId}-{Guid.NewGuid():N}";
        var path = Path.Combine(folder, name + Extension);
        // Names are unique, so an existing file is never one of ours to replace.
        AtomicFile.WriteText(path, Compose(applicationId, exception, recentLines, keys, terminating, now), new UTF8Encoding(false), overwrite: false);
        return path;
    }

    private static string Compose(string applicationId, Exception exception, IReadOnlyList<string> recentLines, IReadOnlyList<KeyValuePair<string, string>> keys, bool terminating, DateTime now)
    {
        var text = new StringBuilder();
        text.AppendLine("Crash report");
        text.AppendLine($"Application id: {applicationId}");
        text.AppendLine($"Application version: {AppInfo.Version}");
        text.AppendLine($"Platform: {AppInfo.Platform}");
        text.AppendLine($"Time (UTC): {now.ToString("O", CultureInfo.InvariantCulture)}");
        // An unnamed thread has a null name, and TrimEnd then removes the space left after the id.
        text.AppendLine($"Thread: {Environment.CurrentManagedThreadId} {Thread.CurrentThread.Name}".TrimEnd());
        text.AppendLine($"Process ending: {(terminating ? "yes" : "no")}");
        text.AppendLine();
        text.AppendLine("Exception:");
        text.AppendLine(exception.ToString());
        text.AppendLine();
        text.AppendLine($"Recent log lines ({recentLines.Count}, oldest first):");
        foreach (var line in recentLines)
        {
            text.AppendLine(line);
        }
        text.AppendLine();
        text.AppendLine($"Custom keys ({keys.Count}, in the order first set):");
        foreach (var (key, value) in keys)
        {
            text.AppendLine($"{key} = {value}");
        }
        return text.ToString();
    }
}
