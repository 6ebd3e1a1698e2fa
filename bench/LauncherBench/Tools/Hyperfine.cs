using System.Text.Json;

namespace LauncherBench.Tools;

/// <summary>One command's timings from hyperfine, in seconds.</summary>
public sealed record CommandTimes(string Name, double Median, double[] Times);

/// <summary>
/// Times whole processes with hyperfine: each command several times, alternating prepare steps
/// (such as emptying the download folder) before every run, medians read from its JSON export.
/// </summary>
public static class Hyperfine
{
    public sealed record Command(string Name, string ShellLine, string? Prepare = null);

    public static List<CommandTimes> Compare(string workFolder, int runs, int warmups, params Command[] commands)
    {
        var export = Path.Combine(workFolder, $"hyperfine-{Guid.NewGuid():N}.json");
        var args = new List<string> { "--runs", runs.ToString(System.Globalization.CultureInfo.InvariantCulture), "--warmup",
            warmups.ToString(System.Globalization.CultureInfo.InvariantCulture), "--export-json", export,
            // A failing command's own words then reach the error that the failure raises.
            "--show-output" };
        foreach (var command in commands)
        {
            // hyperfine pairs the prepare steps with the commands in order, so every command gets one.
            args.Add("--prepare");
            args.Add(command.Prepare ?? "true");
        }
        foreach (var command in commands)
        {
            args.Add("--command-name");
            args.Add(command.Name);
        }
        args.AddRange(commands.Select(c => c.ShellLine));
        ChildProcess.Run("hyperfine", args);
        using var json = JsonDocument.Parse(File.ReadAllBytes(export));
        return [.. json.RootElement.GetProperty("results").EnumerateArray().Select(r => new CommandTimes(
            r.GetProperty("command").GetString()!, r.GetProperty("median").GetDouble(),
            [.. r.GetProperty("times").EnumerateArray().Select(t => t.GetDouble())]))];
    }
}
