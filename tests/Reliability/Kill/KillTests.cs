using System.Security.Cryptography;
using DevHost.Configuration;
using DevHost.Faults;
using Engine;
using Reliability.Support;
using Xunit.Abstractions;

namespace Reliability.Kill;

/// <summary>
/// The download of a package update, run in a child process and killed with SIGKILL at random
/// moments while bundles stream in and while unused cached files are deleted, then run again. After
/// every kill no cached file fails its hash, the next run fetches none of the files that were
/// complete, the stored preferences open with what was stored, and the last run finishes with
/// every asset verified.
/// </summary>
[Collection("World")]
public sealed class KillTests(ITestOutputHelper output) : AssetHostTest
{
    private const string Version = "2";
    private const string Agreement = "https://example.test/agreement";

    private string KeyFile => Path.Combine(TempFolder, "manifest.pub");

    private string Data => Path.Combine(TempFolder, "child-data");

    private string PreferencesFile => Path.Combine(Data, "preferences.db");

    [Fact]
    public void Killed_downloads_and_cache_clearing_lose_and_corrupt_nothing()
    {
        var random = new Random(RunMode.Seed);
        var published = PublishLargeBundles(random, RunMode.Pick(24, 48));
        File.WriteAllText(KeyFile, Signer.PublicKey);
        SeedPreferences();
        // Slow enough that a kill lands mid-stream, fast enough that a run ends in a few seconds.
        Server.Faults.Add(new FaultRule { Path = "*.bundle", Kind = FaultKind.Trickle, BytesPerSecond = 3 << 20 });

        var downloadKills = 0;
        var clearingKills = 0;
        var completions = 0;
        for (var kill = 0; kill < RunMode.Kills; kill++)
        {
            var clearing = kill % 3 == 2;
            if (clearing)
            {
                TopUpUnusedBundles(random, published.Select(b => b.Entry.FileName).ToHashSet(StringComparer.Ordinal), 1500);
            }
            var before = FileTree.Snapshot(BundlesFolder);
            var logMark = HostLog().Count;
            using var driver = Driver(clear: clearing);
            var marker = clearing ? "CLEARING" : "DOWNLOADING";
            Assert.True(driver.WaitForLine(marker, TimeSpan.FromSeconds(60)) || driver.HasExited, "the driver never reached " + marker);
            Thread.Sleep(random.Next(clearing ? 40 : 1500));
            var killed = !driver.HasExited;
            driver.Kill();
            if (killed)
            {
                _ = clearing ? clearingKills++ : downloadKills++;
            }
            else
            {
                completions++;
                Assert.True(driver.ExitCode == 0, string.Join("\n", driver.Lines));
                // A finished run leaves nothing to kill next time; forget a few files so that the next run downloads again.
                ForgetSomeBundles(random);
            }
            AssertSurvived(before, logMark, driver);
        }

        var last = FileTree.Snapshot(BundlesFolder);
        var lastMark = HostLog().Count;
        using var final = Driver(clear: true);
        Assert.True(final.WaitForExit(TimeSpan.FromMinutes(3)), "the last run did not end:\n" + string.Join("\n", final.Lines));
        Assert.True(final.ExitCode == 0, string.Join("\n", final.Lines));
        Assert.Contains($"VERIFIED {published.Count}", final.Lines);
        AssertSurvived(last, lastMark, final);
        Assert.Equal(published.Select(b => b.Entry.FileName).Order(), FileTree.Snapshot(BundlesFolder).Order());
        output.WriteLine($"kills survived: {downloadKills} during downloads, {clearingKills} during cache clearing; {completions} runs ended before their kill");
        Assert.True(downloadKills + clearingKills >= RunMode.Kills * 3 / 4, $"only {downloadKills + clearingKills} of {RunMode.Kills} kills hit a running driver");
    }

    private DriverProcess Driver(bool clear) => DriverProcess.Start($"cache={CacheRoot}", $"key={KeyFile}", $"data={Data}",
        $"main={Server.Urls.Main}/pkg/{Version}", $"fallback={Server.Urls.Fallback}/pkg/{Version}", $"version={Version}", $"clear={(clear ? 1 : 0)}");

    private void AssertSurvived(HashSet<string> completeBefore, int logMark, DriverProcess driver)
    {
        // The host logs a request when it ends; give the last ones of the killed run time to arrive.
        Thread.Sleep(300);
        AssertCacheVerified();
        var refetched = HostLog().Skip(logMark).Where(l => l.Contains(" GET ", StringComparison.Ordinal))
            .Where(l => completeBefore.Any(f => l.Contains("/" + f + " ", StringComparison.Ordinal))).ToList();
        Assert.True(refetched.Count == 0, "complete files fetched again:\n" + string.Join("\n", refetched.Take(5)));
        Assert.Empty(Directory.GetFiles(Data, "preferences.db.corrupt-*"));
        using var store = new PreferenceStore(PreferencesFile);
        Assert.Equal("1", store.Get("IsUserProtocol"));
        Assert.Equal(Agreement, store.Get("UserAgreement"));
        Assert.True(int.TryParse(store.Get("runs"), out _), "the run counter is not intact; driver said:\n" + string.Join("\n", driver.Lines));
    }

    private void SeedPreferences()
    {
        using var store = new PreferenceStore(PreferencesFile);
        store.Set("IsUserProtocol", "1");
        store.Set("UserAgreement", Agreement);
    }

    /// <summary>
    /// Bundles of a text asset, which the driver loads and checks, and 100 to 700 KB of random bytes,
    /// so that each takes a while to arrive.
    /// </summary>
    private List<(Assets.Format.BundleEntry Entry, byte[] Bytes)> PublishLargeBundles(Random random, int count)
    {
        var bundles = new List<(Assets.Format.BundleEntry, byte[])>();
        var assets = new List<Assets.Format.AssetEntry>();
        for (var i = 0; i < count; i++)
        {
            var text = $"Assets/MainPackage/Data/{i}.txt";
            var data = $"Assets/MainPackage/Data/{i}.bin";
            var filler = new byte[random.Next(100_000, 700_000)];
            random.NextBytes(filler);
            var bytes = SignedPackage.Zip([(text, System.Text.Encoding.UTF8.GetBytes(SignedPackage.TextOf(text))), (data, filler)],
                System.IO.Compression.CompressionLevel.NoCompression);
            var entry = SignedPackage.Entry("b" + i, bytes);
            bundles.Add((entry, bytes));
            assets.Add(new Assets.Format.AssetEntry(text, entry.Name, ["Preload"]));
            assets.Add(new Assets.Format.AssetEntry(data, entry.Name, []));
        }
        Signer.WriteVersion(VersionFolder(Version), PackageName, Version, bundles, assets);
        return bundles;
    }

    /// <summary>Verified bundle files of no manifest, as an older version leaves them, up to the count: cache clearing deletes them.</summary>
    private void TopUpUnusedBundles(Random random, HashSet<string> used, int count)
    {
        Directory.CreateDirectory(BundlesFolder);
        var bytes = new byte[64];
        var unused = Directory.GetFiles(BundlesFolder).Count(f => !used.Contains(Path.GetFileName(f)));
        for (var i = unused; i < count; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(BundlesFolder, Convert.ToHexStringLower(SHA256.HashData(bytes)) + ".bundle"), bytes);
        }
    }

    private void ForgetSomeBundles(Random random)
    {
        foreach (var file in Directory.GetFiles(BundlesFolder).Where(_ => random.Next(2) == 0))
        {
            File.Delete(file);
        }
    }
}
