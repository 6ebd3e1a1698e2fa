namespace LauncherBench.Suite;

/// <summary>How big the bench's data is and how often each comparison runs: the full measure, or a smoke run of seconds.</summary>
public sealed record Scale(
    string Name,
    int Runs,
    int DownloadFiles,
    long DownloadBytes,
    int DownloadBigFiles,
    int SmallFiles,
    long SmallFileBytes,
    int VerifyFiles,
    long VerifyBytes,
    int VerifyBigFiles,
    long BigFileBytes,
    int ManifestEntries,
    int[] ManifestRoadEntries,
    int[] LaunchManifestEntries)
{
    private const long MiB = 1 << 20;

    /// <summary>The launcher downloads this many files at a time, so the comparisons use it too.</summary>
    public const int FilesAtATime = 10;

    /// <summary>One bundle in a hundred changes between the two versions of the download-list case.</summary>
    public const int ChangedEvery = 100;

    public static readonly Scale Full = new("full", 5, 1000, 500 * MiB, 5, 10_000, 4 << 10, 1000, 1024 * MiB, 10, 50 * MiB, 100_000, [10_000, 100_000, 1_000_000], [100_000, 1_000_000]);

    public static readonly Scale Smoke = new("smoke", 1, 40, 12 * MiB, 2, 200, 4 << 10, 40, 16 * MiB, 2, 4 * MiB, 2_000, [2_000], [2_000]);
}
