using System.Diagnostics;

namespace Reliability.Support;

/// <summary>
/// One run of the download driver in a child process: its stdout lines as they come, killed with
/// SIGKILL on request, as a crash or a power cut would end it.
/// </summary>
public sealed class DriverProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];

    private DriverProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_lines)
                {
                    _lines.Add(e.Data);
                }
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static DriverProcess Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Reliability.DownloadDriver.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return new DriverProcess(Process.Start(start) ?? throw new InvalidOperationException("the driver did not start"));
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for a line that starts with the text; false when the process ended or the time ran out first.</summary>
    public bool WaitForLine(string start, TimeSpan limit) =>
        SpinWait.SpinUntil(() => Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal)) || _process.HasExited, limit)
        && Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>SIGKILL: no handler, no flush, no cleanup runs.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit();
    }

    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            return false;
        }
        _process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
