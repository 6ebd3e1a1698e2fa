/*
 * Turns the options into a scale and an optional filter, then walks one table of named measures in
 * table order, handing each the same SharedData. That table also supplies the names --only accepts
 * and the ones its error lists, so a new entry there is selectable at once. The filter is checked
 * before the work folder is created, so a mistyped name fails before any data is made.
 */
using LauncherBench.Cli;

namespace LauncherBench.Suite;

/// <summary>
/// Every comparison in turn (or those named with --only), on data made for the run in a temp folder,
/// one printed line per measure. The download measures share one hosted version and its nginx, the
/// launcher's measures one DevHost.
/// </summary>
public static class BenchSuite
{
    private static readonly (string Name, Action<SharedData> Run)[] Measures =
    [
        ("download", shared => DownloadComparison.Run(shared.Work, shared.Scale, shared.Hosted)),
        ("verify", shared => VerifyComparison.Run(shared.Work, shared.Scale)),
        ("frames", shared => FramesDuringDownload.Run(shared.Work, shared.Scale, shared.Hosted)),
        ("startup", shared => StartupComparison.Run(shared.Work, shared.Scale, shared.Launch)),
        ("launch", shared => LaunchMeasure.Run(shared.Work, shared.Scale, shared.Launch)),
        ("download-list", shared => DownloadListMeasure.Run(shared.Work, shared.Scale)),
        ("manifest", shared => ManifestRoadMeasure.Run(shared.Work, shared.Scale)),
        ("launch-manifest", shared => LargeManifestLaunchMeasure.Run(shared.Work, shared.Scale)),
        ("micro", shared => MicroBenchmarks.Run(shared.Work, shared.Scale)),
    ];

    public static int Run(Options options)
    {
        var scale = options.Flag("smoke") ? Scale.Smoke : Scale.Full;
        // Replaces the run count alone; data sizes stay those of the chosen scale, so --smoke
        // --runs 7 is smoke data measured seven times.
        scale = scale with { Runs = options.Number("runs", scale.Runs) };
        var only = options.OptionalText("only")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Names match case-sensitively. Without --only the list is null and this is empty.
        var unknown = only?.Except(Measures.Select(m => m.Name)).ToArray() ?? [];
        if (unknown.Length > 0)
        {
            throw new UsageException($"no measure named {string.Join(", ", unknown)}; the measures are {string.Join(", ", Measures.Select(m => m.Name))}");
        }

        using var work = WorkFolder.Create(options.Flag("keep"));
        Console.WriteLine($"bench ({scale.Name}, {scale.Runs} runs each, medians) in {work.Path}");
        // Declared after the work folder, so it is disposed of first, while the folder it was
        // given still exists.
        using var shared = new SharedData(work, scale);
        foreach (var (name, run) in Measures)
        {
            if (only is null || only.Contains(name))
            {
                run(shared);
            }
        }
        return 0;
    }
}
