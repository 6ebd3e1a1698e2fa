using LauncherBench.Cli;
using LauncherBench.Data;
using LauncherBench.Tools;

namespace LauncherBench.Suite;

/// <summary>Every comparison in turn, on data made for the run in a temp folder, one printed line per measure.</summary>
public static class BenchSuite
{
    public static int Run(Options options)
    {
        var scale = options.Flag("smoke") ? Scale.Smoke : Scale.Full;
        scale = scale with { Runs = options.Number("runs", scale.Runs) };
        using var work = WorkFolder.Create(options.Flag("keep"));
        Console.WriteLine($"bench ({scale.Name}, {scale.Runs} runs each, medians) in {work.Path}");

        var hosted = work.Sub("hosted");
        var sizes = SizeMix.Plan(scale.DownloadFiles, scale.DownloadBytes, scale.DownloadBigFiles, scale.BigFileBytes, seed: 1);
        var version = HostedVersion.Publish(hosted, "1", BundleFiles.Write(hosted, sizes, seed: 100_000));
        using (var nginx = NginxServer.Start(hosted, work.Sub("nginx")))
        {
            DownloadComparison.Run(work, scale, version, nginx);
        }
        VerifyComparison.Run(work, scale);
        DownloadListMeasure.Run(work, scale);
        return 0;
    }
}
