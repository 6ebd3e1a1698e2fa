using System.Diagnostics;
using Assets.Format;
using LauncherBench.Cli;
using LauncherBench.Measure;

namespace LauncherBench.Probes;

/// <summary>
/// Checks every bundle file of a cache folder against the SHA-256 in its name with the asset
/// manager's own file hashing, on the given number of threads, and reports the time the hashing took.
/// A file whose hash differs fails the probe, so the figure is never that of a wrong result.
/// </summary>
public static class VerifyProbe
{
    public static int Run(Options options)
    {
        var files = Directory.GetFiles(options.Text("folder"));
        var watch = Stopwatch.StartNew();
        var hashes = ContentHash.Sha256OfFiles(files, options.Number("workers", 1));
        var seconds = watch.Elapsed.TotalSeconds;
        var wrong = files.Where((file, i) => hashes[i] != Path.GetFileNameWithoutExtension(file)).Count();
        var bytes = files.Sum(f => new FileInfo(f).Length);
        if (wrong > 0)
        {
            Console.Error.WriteLine($"{wrong} of {files.Length} files do not match the hash in their name");
            return 1;
        }
        ProbeReports.Append(options.Text("report"), new ProbeReport { Seconds = seconds, Bytes = bytes, Files = files.Length, PeakRssBytes = PeakMemory.ResidentBytes() });
        return 0;
    }
}
