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
/// Writing a line never throws: every error guard logs from its catch block, so a full disk must not
/// turn a logged error into a crash. Lines that cannot be written are counted and dropped, and the
/// count is written once writing works again, or on the console when the file is closed before that.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Listeners = [];
    private static readonly UTF8Encoding FileEncoding = new(false);
    private static FileStream? _file;
    private static int _lostLines;
    private static string _lostReason = "";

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

    /// <summary>
    /// Appends every later line to the file (UTF-8), creating its folder; a file already open is closed.
    /// Throws when the folder or the file cannot be made: that is a start-up failure, unlike a failed write.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Unbuffered: a write that fails leaves nothing behind to be retried with the next line.
            _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
        }
    }

    private static void CloseFileLocked()
    {
        if (_file is null)
        {
            return;
        }
        if (_lostLines > 0)
        {
            ToConsoleSafely(LogLevel.Warning, LostLinesNotice());
            _lostLines = 0;
        }
        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered, so closing loses no line.
        }
        _file = null;
        FilePath = null;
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
            var stamped = Stamp(level, line);
            if (ToConsole)
            {
                ToConsoleSafely(level, stamped);
            }
            ToFile(stamped);
            listeners = [.. Listeners];
        }
        foreach (var listener in listeners)
        {
            listener(level, line);
        }
    }

    private static string Stamp(LogLevel level, string line) =>
        $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{Tag(level)}] {line}";

    private static void ToFile(string stamped)
    {
        if (_file is null)
        {
            return;
        }
        try
        {
            if (_lostLines > 0)
            {
                _file.Write(FileEncoding.GetBytes(LostLinesNotice() + Environment.NewLine));
                _lostLines = 0;
            }
            _file.Write(FileEncoding.GetBytes(stamped + Environment.NewLine));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _lostLines++;
            _lostReason = e.Message;
        }
    }

    // The warning line, stamped, that stands for the lines that were dropped.
    private static string LostLinesNotice() =>
        Stamp(LogLevel.Warning, $"{_lostLines} log line(s) could not be written to {FilePath} ({_lostReason})");

    // A closed or broken standard stream must not stop the line reaching the file and the listeners.
    private static void ToConsoleSafely(LogLevel level, string stamped)
    {
        try
        {
            (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(stamped);
        }
        catch (IOException)
        {
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}
