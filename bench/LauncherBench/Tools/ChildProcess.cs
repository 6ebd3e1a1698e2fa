using System.Diagnostics;

namespace LauncherBench.Tools;

/// <summary>Runs a program to its end with its arguments passed as they are (no shell), and fails loudly when it fails.</summary>
public static class ChildProcess
{
    public static string Run(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {program}");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{program} {string.Join(' ', info.ArgumentList)} exited with {process.ExitCode}: {error.Result.Trim()} {Tail(output)}");
        }

        return output;
    }

    /// <summary>Seconds from just before the program is started until it prints the line; it must then exit cleanly.</summary>
    public static double SecondsUntilLine(string program, IEnumerable<string> arguments, string line)
    {
        var info = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        var start = Stopwatch.GetTimestamp();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {program}");
        var error = process.StandardError.ReadToEndAsync();
        double? seconds = null;
        while (process.StandardOutput.ReadLine() is { } printed)
        {
            if (seconds is null && printed == line)
            {
                seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            }
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || seconds is null)
        {
            throw new InvalidOperationException($"{program} exited with {process.ExitCode} {(seconds is null ? $"without printing \"{line}\"" : "")}: {error.Result.Trim()}");
        }

        return seconds.Value;
    }

    private static string Tail(string output) => output.Length <= 4000 ? output.Trim() : "..." + output[^4000..].Trim();

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>A word that the POSIX shell reads back as exactly this text.</summary>
    public static string Quote(string text) => "'" + text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
