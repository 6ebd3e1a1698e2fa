using System.Globalization;
using System.Text.Json;
using LauncherBench.Tools;

namespace LauncherBench.Suite;

/// <summary>
/// The in-process measures, which BenchmarkDotNet makes (bench/PlatformBench, and the toolkit's
/// bench/UiFrameBench for the launch interface's frame): run in this process's turn with a short job
/// (a dry one for a smoke run), their medians read from BenchmarkDotNet's JSON export, one line each.
/// </summary>
public static class MicroBenchmarks
{
    private static readonly string[] Projects = ["UiFrameBench", "PlatformBench"];

    public static void Run(WorkFolder work, Scale scale)
    {
        foreach (var project in Projects)
        {
            var dll = Path.Combine(Repository.Output(Path.Combine("bench", project)), project + ".dll");
            if (!File.Exists(dll))
            {
                ResultLine.Skip(project, $"{dll} is not built (bench/run builds it)");
                continue;
            }
            var artifacts = work.Sub("benchmarkdotnet-" + project);
            ChildProcess.Run("dotnet", [dll, "--filter", "*", "--job", scale == Scale.Smoke ? "dry" : "short", "--inProcess",
                "--exporters", "json", "--artifacts", artifacts]);
            foreach (var report in Directory.GetFiles(Path.Combine(artifacts, "results"), "*-report-full-compressed.json").Order(StringComparer.Ordinal))
            {
                PrintReport(report);
            }
        }
    }

    private static void PrintReport(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(path));
        foreach (var benchmark in json.RootElement.GetProperty("Benchmarks").EnumerateArray())
        {
            var name = $"{benchmark.GetProperty("Type").GetString()}.{benchmark.GetProperty("Method").GetString()}";
            var parameters = benchmark.GetProperty("Parameters").GetString();
            var median = benchmark.GetProperty("Statistics").GetProperty("Median").GetDouble() / 1e6;
            var allocated = benchmark.TryGetProperty("Memory", out var memory) ? memory.GetProperty("BytesAllocatedPerOperation").GetInt64() : 0;
            ResultLine.Print(string.IsNullOrEmpty(parameters) ? name : $"{name} ({parameters})",
                $"median {ResultLine.Milliseconds(median)}  allocated {ResultLine.Count(allocated)} B per call");
        }
    }
}
