using LauncherBench.Cli;

namespace LauncherBench.Suite;

/// <summary>
/// Every comparison in turn (or those named with --only), on data made for the run in a temp folder,
/// one printed line per measure. The download measures share one hosted version and its nginx.
/// </summary>
public static class BenchSuite
{
    private static readonly (string Name, Action<WorkFolder, Scale, Func<HostedData>> Run)[] Measures =
    [
        ("download", (work, scale, data) => DownloadComparison.Run(work, scale, data())),
        ("verify", (work, scale, _) => VerifyComparison.Run(work, scale)),
        ("frames", (work, scale, data) => FramesDuringDownload.Run(work, scale, data())),
        ("startup", (work, scale, _) => StartupComparison.Run(work, scale)),
        ("launch", (work, scale, _) => LaunchMeasure.Run(work, scale)),
        ("download-list", (work, scale, _) => DownloadListMeasure.Run(work, scale)),
        ("micro", (work, scale, _) => MicroBenchmarks.Run(work, scale)),
    ];

    public static int Run(Options options)
    {
        var scale = options.Flag("smoke") ? Scale.Smoke : Scale.Full;
        scale = scale with { Runs = options.Number("runs", scale.Runs) };
        var only = options.OptionalText("only")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var unknown = only?.Except(Measures.Select(m => m.Name)).ToArray() ?? [];
        if (unknown.Length > 0)
            throw new UsageException($"no measure named {string.Join(", ", unknown)}; the measures are {string.Join(", ", Measures.Select(m => m.Name))}");
        using var work = WorkFolder.Create(options.Flag("keep"));
        Console.WriteLine($"bench ({scale.Name}, {scale.Runs} runs each, medians) in {work.Path}");
        HostedData? hosted = null;
        try
        {
            foreach (var (name, run) in Measures)
            {
                if (only is null || only.Contains(name))
                    run(work, scale, () => hosted ??= HostedData.Create(work, scale));
            }
        }
        finally
        {
            hosted?.Dispose();
        }
        return 0;
    }
}
