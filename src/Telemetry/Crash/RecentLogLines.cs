using System.Globalization;
using Engine;

namespace Telemetry;

/// <summary>The newest log lines, kept in memory so a crash report can show what led up to the crash.</summary>
internal sealed class RecentLogLines
{
    private readonly object _gate = new();
    private readonly Queue<string> _lines = new();
    private readonly int _capacity;

    public RecentLogLines(int capacity) => _capacity = capacity;

    public void Add(LogLevel level, string line)
    {
        var stamped = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{level}] {line}";
        lock (_gate)
        {
            if (_lines.Count == _capacity)
            {
                _lines.Dequeue();
            }
            _lines.Enqueue(stamped);
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public string[] Snapshot()
    {
        lock (_gate)
        {
            return [.. _lines];
        }
    }
}
