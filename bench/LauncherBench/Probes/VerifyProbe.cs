using System.Collections.Concurrent;
using System.Diagnostics;
using Assets.Format;
using LauncherBench.Cli;
using LauncherBench.Measure;

namespace LauncherBench.Probes;

/// <summary>
/// Checks every bundle file of a cache folder against the SHA-256 in its name with the asset
/// manager's own file hashing, on the given number of workers, and reports the time the hashing took.
/// A file whose hash differs fails the probe, so the figure is never that of a wrong result.
/// </summary>
public static class VerifyProbe
{
    public static int Run(Options options)
    {
        var files = Directory.GetFiles(options.Text("folder")).OrderByDescending(f => new FileInfo(f).Length).ToArray();
        var workers = options.Number("workers", 1);
        var wrong = 0;
        long bytes = 0;
        var watch = Stopwatch.StartNew();
        // Largest first, so that no worker is left with a big file at the end while the others idle.
        Parallel.ForEach(Partitioner.Create(files, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = workers }, file =>
        {
            var expected = Path.GetFileNameWithoutExtension(file);
            if (ContentHash.Sha256OfFile(file) != expected)
                Interlocked.Increment(ref wrong);
            Interlocked.Add(ref bytes, new FileInfo(file).Length);
        });
        var seconds = watch.Elapsed.TotalSeconds;
        if (wrong > 0)
        {
            Console.Error.WriteLine($"{wrong} of {files.Length} files do not match the hash in their name");
            return 1;
        }
        ProbeReports.Append(options.Text("report"), new ProbeReport { Seconds = seconds, Bytes = bytes, Files = files.Length, PeakRssBytes = PeakMemory.ResidentBytes() });
        return 0;
    }
}
