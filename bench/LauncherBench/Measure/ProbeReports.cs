using System.Text.Json;

namespace LauncherBench.Measure;

/// <summary>What one run of a probe process measured about itself, one JSON line per run in a report file.</summary>
public sealed record ProbeReport
{
    public double Seconds { get; init; }
    public long Bytes { get; init; }
    public int Files { get; init; }
    public long PeakRssBytes { get; init; }

    /// <summary>The resident size before the measured work began, so that the work's own share of the peak can be told.</summary>
    public long StartRssBytes { get; init; }
    public double[] FrameIntervalsMs { get; init; } = [];
    public double[] FrameTimesMs { get; init; } = [];

    /// <summary>Further timed steps of the run by name, in seconds.</summary>
    public Dictionary<string, double> Steps { get; init; } = [];
}

public static class ProbeReports
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    public static void Append(string path, ProbeReport report) =>
        File.AppendAllText(path, JsonSerializer.Serialize(report, Json) + "\n");

    public static List<ProbeReport> Read(string path) =>
        File.Exists(path)
            ? [.. File.ReadLines(path).Where(l => l.Length > 0).Select(l => JsonSerializer.Deserialize<ProbeReport>(l, Json)!)]
            : [];
}
