using LauncherBench.Cli;
using LauncherBench.Data;
using LauncherBench.Tools;

namespace LauncherBench.Suite;

/// <summary>
/// Every comparison in turn (or those named with --only), on data made for the run in a temp folder,
/// one printed line per measure.
/// </summary>
public static class BenchSuite
{
    private static readonly (string Name, Action<WorkFolder, Scale> Run)[] Measures =
    [
        ("download", RunDownload),
        ("verify", VerifyComparison.Run),
        ("download-list", DownloadListMeasure.Run),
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
        foreach (var (name, run) in Measures)
        {
            if (only is null || only.Contains(name))
                run(work, scale);
        }
        return 0;
    }

    private static void RunDownload(WorkFolder work, Scale scale)
    {
        var hosted = work.Sub("hosted");
        var sizes = SizeMix.Plan(scale.DownloadFiles, scale.DownloadBytes, scale.DownloadBigFiles, scale.BigFileBytes, seed: 1);
        var version = HostedVersion.Publish(hosted, "1", BundleFiles.Write(hosted, sizes, seed: 100_000));
        using var nginx = NginxServer.Start(hosted, work.Sub("nginx"));
        DownloadComparison.Run(work, scale, version, nginx);
    }
}
