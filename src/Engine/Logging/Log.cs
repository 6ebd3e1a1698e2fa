using System.Globalization;
using System.Text;

namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: lines go to the console, to a log file once one is opened, and to listeners
/// (the crash reporters and tests observe lines through them). Safe from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Listeners = [];
    private static StreamWriter? _file;

    /// <summary>When off, lines are dropped: nothing is written and no listener hears them.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Whether lines also go to standard output (hosts may turn it off).</summary>
    public static bool ToConsole { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void Info(string line) => Write(LogLevel.Info, line);

    public static void Warning(string line) => Write(LogLevel.Warning, line);

    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void AddListener(Action<LogLevel, string> listener)
    {
        lock (Gate)
        {
            Listeners.Add(listener);
        }
    }

    public static void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (Gate)
        {
            Listeners.Remove(listener);
        }
    }

    /// <summary>Appends every later line to the file (UTF-8), creating its folder; a file already open is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    private static void Write(LogLevel level, string line)
    {
        if (!Enabled)
        {
            return;
        }
        Action<LogLevel, string>[] listeners;
        lock (Gate)
        {
            var stamped = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{Tag(level)}] {line}";
            if (ToConsole)
            {
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(stamped);
            }
            _file?.WriteLine(stamped);
            listeners = [.. Listeners];
        }
        foreach (var listener in listeners)
        {
            listener(level, line);
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}
