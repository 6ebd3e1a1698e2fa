/*
 * Publishes a very large signed version on the test host, then starts the driver as a separate
 * process to download it. One test makes many tiny bundles in memory, the other a few huge ones
 * written straight to disk. RunDriver is the shared end: it waits for the process, reads the
 * figures that it printed, and checks the number of files in the cache, the memory and the longest
 * frame.
 */
using System.Security.Cryptography;
using Assets.Format;
using Reliability.Support;
using Xunit.Abstractions;

namespace Reliability.Load;

/// <summary>
/// Big updates in the download driver, a real-time headless process: a manifest of 100,000 files and
/// an update of 5 GB. Its peak resident memory stays under the benchmark's bound of 150 MB, and no
/// frame waits long on the work.
/// </summary>
[Collection("World")]
public sealed class LoadTests(ITestOutputHelper output) : AssetHostTest
{
    private const string Version = "big";
    private const long MemoryBoundMegabytes = 150;
    private const double FrameBoundMilliseconds = 250;

    [FullRunFact]
    public void A_manifest_of_100000_files_downloads_within_the_memory_bound()
    {
        var random = new Random(RunMode.Seed);
        var bundles = new List<(BundleEntry, byte[])>();
        var assets = new List<AssetEntry>();
        for (var i = 0; i < 100_000; i++)
        {
            // The content must differ from bundle to bundle: files are named by their hash, and
            // equal bytes would share one file and upset the count that RunDriver checks.
            var bytes = new byte[32];
            random.NextBytes(bytes);
            var entry = SignedPackage.Entry("b" + i, bytes);
            bundles.Add((entry, bytes));
            assets.Add(new AssetEntry($"Assets/MainPackage/Many/{i}.bin", entry.Name, []));
        }
        // The text bundle is added too, so the driver is expected to leave 100,001 files.
        AddCheckedText(bundles, assets);
        Signer.WriteVersion(VersionFolder(Version), PackageName, Version, bundles, assets);

        RunDriver(bundles.Count);
    }

    [FullRunFact]
    public void A_5_GB_update_downloads_within_the_memory_bound()
    {
        var bundles = new List<(BundleEntry, byte[])>();
        var assets = new List<AssetEntry>();
        AddCheckedText(bundles, assets);
        // This first write covers the small text bundle only. The manifest is replaced below, once
        // the hashes of the big files are known.
        Signer.WriteVersion(VersionFolder(Version), PackageName, Version, bundles, assets);
        // Fifty 100 MB files, sparse on the host's disk: a distinct head, then zeros.
        var big = new List<BundleEntry>();
        for (var i = 0; i < 50; i++)
        {
            // 100L << 20 is 104,857,600 bytes, so fifty files make 5,242,880,000 bytes. The long
            // literal matches the size parameter.
            big.Add(WriteSparse(i, 100L << 20));
        }
        var manifest = ManifestWriter.ToJson(PackageName, Version, [.. bundles.Select(b => b.Item1), .. big], assets);
        var manifestPath = Path.Combine(VersionFolder(Version), PackageFileNames.Manifest(PackageName, Version));
        File.WriteAllBytes(manifestPath, manifest);
        // The earlier signature covers the earlier manifest, so the new bytes must be signed again
        // or the driver would refuse them.
        File.WriteAllBytes(manifestPath + ".sig", Signer.Sign(manifest));

        RunDriver(bundles.Count + big.Count);
    }

    private void RunDriver(int files)
    {
        var key = Path.Combine(TempFolder, "manifest.pub");
        File.WriteAllText(key, Signer.PublicKey);
        using var driver = DriverProcess.Start($"cache={CacheRoot}", $"key={key}", $"data={Path.Combine(TempFolder, "child-data")}",
            $"main={Server.Urls.Main}/pkg/{Version}", $"fallback={Server.Urls.Fallback}/pkg/{Version}", $"version={Version}");
        // The wait comes first, because the exit code and the complete output are there only once
        // the process has ended.
        Assert.True(driver.WaitForExit(TimeSpan.FromMinutes(15)), "the driver did not end:\n" + string.Join("\n", driver.Lines));
        Assert.True(driver.ExitCode == 0, string.Join("\n", driver.Lines));
        // The memory figure must be a whole number, while the frame time may have a fraction. The
        // invariant culture keeps the decimal point independent of the machine's settings.
        var memory = long.Parse(Figure(driver, "PEAK_RSS_MB"), System.Globalization.CultureInfo.InvariantCulture);
        var frame = double.Parse(Figure(driver, "MAX_FRAME_MS"), System.Globalization.CultureInfo.InvariantCulture);
        output.WriteLine($"{files} files: peak resident memory {memory} MB, longest frame {frame} ms");
        // One cached file is expected for each bundle, so a missing or a surplus file fails here
        // even when the driver reports success.
        Assert.Equal(files, Directory.GetFiles(BundlesFolder).Length);
        Assert.True(memory < MemoryBoundMegabytes, $"peak resident memory {memory} MB");
        Assert.True(frame < FrameBoundMilliseconds, $"longest frame {frame} ms");
    }

    /// <summary>
    /// For "PEAK_RSS_MB 120" the name has 11 characters, so the slice starts at 12 and gives "120".
    /// Single throws if the driver printed the figure twice or not at all.
    /// </summary>
    private static string Figure(DriverProcess driver, string name) =>
        driver.Lines.Single(l => l.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..];

    /// <summary>The text asset that the driver loads and checks at the end.</summary>
    private static void AddCheckedText(List<(BundleEntry, byte[])> bundles, List<AssetEntry> assets)
    {
        const string location = "Assets/MainPackage/Texts/checked.txt";
        var bytes = SignedPackage.Zip([location]);
        var entry = SignedPackage.Entry("texts", bytes);
        bundles.Add((entry, bytes));
        assets.Add(new AssetEntry(location, entry.Name, ["Preload"]));
    }

    /// <summary>
    /// Computes the hash block by block before creating the file, because the file's name depends
    /// on it. Only one 1 MB buffer is held, whatever the size; the size must be at least the 32
    /// bytes of the head.
    /// </summary>
    private BundleEntry WriteSparse(int index, long size)
    {
        var head = SHA256.HashData(BitConverter.GetBytes(index));
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(head);
        var zeros = new byte[1 << 20];
        // For 104,857,600 bytes, 104,857,568 remain after the head: 99 full blocks and a last one
        // of 1,048,544 bytes, which Math.Min cuts to fit.
        for (var left = size - head.Length; left > 0; left -= zeros.Length)
        {
            sha.AppendData(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        var hash = Convert.ToHexStringLower(sha.GetHashAndReset());
        var entry = new BundleEntry("big" + index, SafeNames.BundleFileName(hash), size, hash, 0, []);
        using var file = File.Create(Path.Combine(VersionFolder(Version), entry.FileName));
        file.Write(head);
        // Only the head is written; the file is then extended to its full length. The extended
        // part must read back as zeros, because that is what was hashed above.
        file.SetLength(size);
        return entry;
    }
}
