using System.Diagnostics;
using System.Security.Cryptography;
using DevHost.Configuration;
using DevHost.Faults;
using Engine;
using LauncherHarness;
using Reliability.Support;
using Xunit.Abstractions;

namespace Reliability.Kill;

/// <summary>
/// The built launcher, headless against DevHost, killed with SIGKILL at random moments while a large
/// update streams in and while the cache's unused files are deleted, and then launched again. After
/// every kill no cached file fails its hash and the stored preferences open with what was stored; no
/// launch fetches a file that was complete before it; every launch after a kill reaches the main
/// scene with the update, and the sample game's main menu runs.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    private const string DownloadStart = "，开始下载";
    private const string DownloadEnd = "，下载完成：";
    private const string ClearingStart = "，清除缓存";
    private const string ClearingEnd = "，清除缓存完成";
    private const string HandOver = "，热更完成，进入主菜单";

    /// <summary>Per file: an update of 24 files of 100 to 700 KB, ten at a time, takes two to three seconds.</summary>
    private const int BytesPerSecond = 512 << 10;

    /// <summary>Verified files of no manifest, as older versions leave them, that a cache clearing deletes: enough to take a while.</summary>
    private const int UnusedFiles = 3000;

    [Fact]
    public async Task Killed_launches_lose_and_corrupt_nothing_and_the_next_launch_reaches_the_main_scene()
    {
        var random = new Random(RunMode.Seed);
        await using var hosts = await SampleHosts.StartAsync();
        var update = LargeUpdate.Publish(hosts, random, RunMode.Pick(24, 48));
        hosts.Server.Faults.Add(new FaultRule { Path = "*.bundle", Kind = FaultKind.Trickle, BytesPerSecond = BytesPerSecond });
        using var setup = LauncherSetup.For(hosts.Urls);
        setup.AgreeToConsent();
        var install = new Installation(setup, hosts, update);

        var downloadKills = 0;
        var clearingKills = 0;
        for (var kill = 0; kill < RunMode.Kills; kill++)
        {
            var clearing = kill % 3 == 2;
            // A few files missing make the download that comes before a clearing short; many make one worth killing.
            install.ForgetBundles(random, clearing ? 2 : update.Files.Count / 2);
            if (clearing)
            {
                install.TopUpUnusedFiles(random, UnusedFiles);
            }
            var landed = install.KillDuring(clearing ? (ClearingStart, ClearingEnd) : (DownloadStart, DownloadEnd),
                TimeSpan.FromMilliseconds(random.Next(clearing ? 50 : 1200)));
            if (landed && clearing)
            {
                clearingKills++;
            }
            else if (landed)
            {
                downloadKills++;
            }
            install.RunToMainScene();
        }
        // One more update, so that the last launch clears what the killed clearings left.
        install.ForgetBundles(random, 1);
        install.RunToMainScene();

        Assert.Equal(update.Files.Order(StringComparer.Ordinal), install.CachedFiles().Order(StringComparer.Ordinal));
        output.WriteLine($"kills survived: {downloadKills} during downloads, {clearingKills} during cache clearing, of {RunMode.Kills}; "
            + $"every launch after them reached the main scene with {update.Version}");
        Assert.True(downloadKills + clearingKills >= RunMode.Kills * 3 / 4,
            $"only {downloadKills + clearingKills} of {RunMode.Kills} kills came while the launcher downloaded or cleared");
    }

    /// <summary>The launcher's installation, launched one run at a time, with what must hold after each run.</summary>
    private sealed class Installation(LauncherSetup setup, SampleHosts hosts, LargeUpdate update)
    {
        private readonly FirstPackage.Model.AppLaunchSetting _settings = LauncherSetup.Launcher.LaunchSettings(setup.Resources);

        private string BundlesFolder => Path.Combine(setup.Data, "AssetCache", "MainPackage", "bundles");

        private string CacheFolder => Path.Combine(setup.Data, "AssetCache", "MainPackage");

        /// <summary>
        /// Launches, waits for the phase to begin, kills the launcher after <paramref name="delay"/>, and
        /// checks what the kill left; true when the kill came before the phase ended.
        /// </summary>
        public bool KillDuring((string Start, string End) phase, TimeSpan delay)
        {
            var before = Snapshot();
            using var run = Launch();
            var waited = Stopwatch.StartNew();
            while (!run.LogLines().Any(line => line.EndsWith(phase.Start, StringComparison.Ordinal)))
            {
                Assert.False(run.HasExited || waited.Elapsed > TimeSpan.FromSeconds(60), "the launcher never began" + phase.Start + ":\n" + run.Output);
                Thread.Sleep(5);
            }
            Thread.Sleep(delay);
            var landed = !run.HasLine(phase.End);
            run.Kill();
            AssertSurvived(before, run);
            return landed;
        }

        /// <summary>Launches, and checks that the launch reaches the main scene with the update and that the game's menu runs.</summary>
        public void RunToMainScene()
        {
            var before = Snapshot();
            using var run = Launch();
            run.WaitForLine(HandOver);
            run.WaitForLine($"SampleGame: package {update.Version}, home servers");
            run.Kill();
            AssertSurvived(before, run);
            using var store = OpenPreferences();
            Assert.Equal(update.Version, store.Get("PackageVersion"));
        }

        /// <summary>Deletes some cached files of the update, so that the next launch downloads them again.</summary>
        public void ForgetBundles(Random random, int count)
        {
            foreach (var file in CachedFiles().Intersect(update.Files).OrderBy(_ => random.Next()).Take(count))
            {
                File.Delete(Path.Combine(BundlesFolder, file));
            }
        }

        /// <summary>Verified bundle files of no manifest, up to the count, for a cache clearing to delete.</summary>
        public void TopUpUnusedFiles(Random random, int count)
        {
            Directory.CreateDirectory(BundlesFolder);
            var bytes = new byte[64];
            for (var i = CachedFiles().Except(update.Files).Count(); i < count; i++)
            {
                random.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(BundlesFolder, Convert.ToHexStringLower(SHA256.HashData(bytes)) + ".bundle"), bytes);
            }
        }

        public IReadOnlyList<string> CachedFiles() => FileTree.Snapshot(BundlesFolder).ToList();

        /// <summary>A headless launch with a log of its own, so that its lines are quick to read.</summary>
        private LauncherRun Launch()
        {
            File.Delete(setup.LogPath);
            return LauncherRun.Headless(setup);
        }

        /// <summary>The complete files before a launch, and how many requests each resource host had answered by then.</summary>
        private (HashSet<string> Complete, int Main, int Fallback) Snapshot() =>
            (FileTree.Snapshot(BundlesFolder), hosts.Requests(HostRole.Main).Count, hosts.Requests(HostRole.Fallback).Count);

        private void AssertSurvived((HashSet<string> Complete, int Main, int Fallback) before, LauncherRun run)
        {
            // DevHost logs a request as it ends; the killed launcher's last ones need a moment to arrive.
            Thread.Sleep(300);
            CacheCheck.AssertVerified(CacheFolder);
            var refetched = hosts.Requests(HostRole.Main).Skip(before.Main).Concat(hosts.Requests(HostRole.Fallback).Skip(before.Fallback))
                .Where(request => before.Complete.Any(file => request.Contains("/" + file + " ", StringComparison.Ordinal))).ToList();
            Assert.True(refetched.Count == 0, "complete files fetched again:\n" + string.Join("\n", refetched.Take(5)));
            Assert.Empty(Directory.GetFiles(setup.Data, "preferences.db.corrupt-*"));
            using var store = OpenPreferences();
            Assert.True(store.Get("IsUserProtocol") == "1", "the consent is not intact; the launcher said:\n" + run.Output);
            Assert.Equal(_settings.UserAgreement, store.Get("UserAgreement"));
            Assert.Equal(_settings.PrivacyPolicy, store.Get("PrivacyPolicy"));
        }

        private PreferenceStore OpenPreferences() => new(Path.Combine(setup.Data, "preferences.db"));
    }
}
