using System.Diagnostics;
using System.Text;
using Xunit;

namespace LauncherHarness;

/// <summary>
/// One run of the launcher executable in a test's installation, in a window on a given X display or on the
/// headless host, or one run of the demo command. The language is fixed (English), so runs do not depend on
/// the machine's locale.
/// </summary>
public sealed class LauncherRun : IDisposable
{
    public const string Language = "en_US.UTF-8";

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string _logPath;
    private readonly int _linesBefore;

    private LauncherRun(string logPath, Process process, int linesBefore)
    {
        _logPath = logPath;
        _process = process;
        _linesBefore = linesBefore;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Opens the launcher's window on <paramref name="display"/> (such as ":3").</summary>
    public static LauncherRun InWindow(LauncherSetup setup, string display) => Start(LauncherSetup.Launcher.Executable, Options(setup), setup.LogPath, display);

    /// <summary>Runs the launcher on the headless host, for at most <paramref name="frames"/> frames (a minute by default).</summary>
    public static LauncherRun Headless(LauncherSetup setup, int frames = 3600)
        => Start(LauncherSetup.Launcher.Executable, ["--headless", $"--frames={frames}", .. Options(setup)], setup.LogPath, null);

    /// <summary>Runs the demo command (which runs the launcher in its window) with its state in <paramref name="stateFolder"/>.</summary>
    public static LauncherRun Demo(string stateFolder, string display, params string[] options)
        => Start(Path.Combine(AppContext.BaseDirectory, "Demo"), ["--state=" + stateFolder, .. options],
            Path.Combine(stateFolder, global::Demo.DemoRun.PersistentFolderName, LogFile.Name), display);

    /// <summary>What the launcher wrote to its console so far: its log, and any error before the log opened.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>The log lines this run wrote (the installation's log holds the earlier runs' too).</summary>
    public IReadOnlyList<string> LogLines() => [.. LogFile.Lines(_logPath).Skip(_linesBefore)];

    public bool HasExited => _process.HasExited;

    /// <summary>The most resident memory the launcher has held so far (VmHWM of Linux's /proc); null once it has exited.</summary>
    public long? PeakResidentBytes()
    {
        try
        {
            var line = File.ReadLines($"/proc/{_process.Id}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? null : long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Whether a log line of this run contains <paramref name="text"/>.</summary>
    public bool HasLine(string text) => LogLines().Any(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until a log line of this run contains <paramref name="text"/>; fails with the log when it does not come.</summary>
    public void WaitForLine(string text, TimeSpan? timeout = null)
    {
        var watch = Stopwatch.StartNew();
        while (!HasLine(text))
        {
            if (_process.HasExited || watch.Elapsed > (timeout ?? TimeSpan.FromSeconds(60)))
            {
                Assert.Fail($"no log line with \"{text}\" ({(_process.HasExited ? $"the launcher exited with {_process.ExitCode}" : "timed out")}):\n{Output}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits for the launcher to exit on its own and returns its exit code.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (!_process.WaitForExit(timeout ?? TimeSpan.FromSeconds(30)))
        {
            Assert.Fail($"the launcher did not exit:\n{Output}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the run at once with SIGKILL, as a crash or a power cut would: no handler, flush or clean-up runs.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            // The demo's launcher is its child: both end with the run.
            _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static string[] Options(LauncherSetup setup) => ["--resources=" + setup.Resources, "--data=" + setup.Data];

    private static LauncherRun Start(string executable, string[] options, string logPath, string? display)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var option in options)
        {
            start.ArgumentList.Add(option);
        }
        // The language variables that outrank LANG are cleared, so LANG alone decides.
        foreach (var variable in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "SDL_VIDEODRIVER" })
        {
            start.Environment.Remove(variable);
        }
        start.Environment["LANG"] = Language;
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }
        // Counted before the start, so every line of this run is its own.
        var linesBefore = LogFile.Lines(logPath).Count;
        return new LauncherRun(logPath, Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start"), linesBefore);
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}
