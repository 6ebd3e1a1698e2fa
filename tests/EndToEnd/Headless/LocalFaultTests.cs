/*
 * Each test sets up an installation against its own sample hosts, spoils one thing, starts the
 * executable and judges it by its log lines, its output or the hosts' request counts. Local damage
 * is done after consent is stored and, where a filled cache is needed, after one good launch. The
 * two tests of an unusable cache folder share one assertion method, since both must end the same
 * way. Launches that stop on the error panel are awaited by their log line, not by their exit.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Demo.Publishing;
using EndToEnd.Support;
using LauncherHarness;
using TestSupport;

namespace EndToEnd.Headless;

/// <summary>Whole launches on a machine whose own files go wrong: a full disk, a damaged or misplaced cache, a release whose main scene cannot load.</summary>
public sealed class LocalFaultTests
{
    /// <summary>
    /// Serves both as the name expected in the log and as the scene's path below the release's
    /// content folder.
    /// </summary>
    private const string MainScene = "Assets/MainPackage/Scenes/Main.scene";

    [SkippableFact]
    public async Task On_a_full_disk_the_launch_runs_on_without_its_log_file_and_stops_on_the_error_panel_when_it_cannot_store_its_outcome()
    {
        Skip.If(SmallDisk.WhyUnavailable is not null, SmallDisk.WhyUnavailable);
        await using var hosts = await SampleHosts.StartAsync();
        SmallDisk? disk = null;
        // The callback mounts the disk before consent is written, so that the consent lies on it;
        // a later mount over the data folder would hide it.
        using var setup = HeadlessLaunch.Prepare(hosts, s => disk = SmallDisk.Mount(s.Data, 1024));
        using (disk)
        {
            // The space is used up only now, because storing the consent needed some of it.
            disk!.FillUp();

            using var run = LauncherRun.Headless(setup, frames: 300);
            var exitCode = run.WaitForExit(TimeSpan.FromSeconds(60));

            Assert.True(exitCode == 0, $"exit {exitCode}:\n{run.Output}");
            Assert.DoesNotContain("Unhandled exception", run.Output, StringComparison.Ordinal);
            Assert.Contains("，热更任务结束", run.Output, StringComparison.Ordinal);
            Assert.Contains("SQLite Error 13: 'database or disk is full'", run.Output, StringComparison.Ordinal);
            Assert.Matches($@"\[warning\] \d+ log line\(s\) could not be written to {setup.LogPath} \(No space left on device", run.Output);
        }
    }

    [Fact]
    public async Task A_cached_bundle_with_a_flipped_bit_stops_that_launch_with_the_error_and_is_downloaded_again_by_the_next()
    {
        await using var hosts = await SampleHosts.StartAsync();
        using var setup = HeadlessLaunch.Prepare(hosts);
        HeadlessLaunch.ToMainMenu(setup);
        var cached = Directory.GetFiles(Path.Combine(setup.Data, "AssetCache", "MainPackage", "bundles"));
        Assert.Equal(hosts.Data.NewerBundles().Count, cached.Length);
        foreach (var file in cached)
        {
            var bytes = File.ReadAllBytes(file);
            // Flips the lowest bit of the middle byte: 0x40 becomes 0x41, and a file of 4096 bytes
            // changes at index 2048. The length stays the same, which leaves the hash to reveal
            // the damage.
            bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(file, bytes);
        }
        var requestsBefore = hosts.BundleRequests();

        IReadOnlyList<string> damaged;
        using (var run = LauncherRun.Headless(setup))
        {
            run.WaitForLine("could not be loaded, so the launch stops");
            damaged = StepLines.Of(run.LogLines());
        }
        var repaired = HeadlessLaunch.ToMainMenu(setup);

        Assert.Equal(cached.Length, damaged.Count(l => l.Contains("is damaged: its SHA-256 does not match the manifest; it will be downloaded again", StringComparison.Ordinal)));
        // The update changes the main scene's bundle, so the changed code never runs as the scene.
        Assert.Contains(damaged, l => l.StartsWith($"The main scene {MainScene} could not be loaded, so the launch stops: ", StringComparison.Ordinal));
        // Covers both launches since the damage: with 3 bundles, 3 requests before and 6 now. A
        // count of 9 would mean that the damaged launch had fetched them as well.
        Assert.Equal(requestsBefore + cached.Length, hosts.BundleRequests());
        Assert.Contains(HeadlessLaunch.GameLine(hosts.Data.Versions.Newer), repaired);
    }

    [Fact]
    public async Task A_file_in_place_of_the_cache_folder_runs_the_built_in_version_without_spinning()
    {
        await using var hosts = await SampleHosts.StartAsync();
        using var setup = HeadlessLaunch.Prepare(hosts);
        File.WriteAllText(Path.Combine(setup.Data, "AssetCache"), "in the way");

        AssertRunsTheBuiltInVersionWithoutTheCache(hosts, setup);
    }

    [SkippableFact]
    public async Task A_cache_folder_on_a_read_only_mount_runs_the_built_in_version_without_spinning()
    {
        Skip.If(ReadOnlyMount.WhyUnavailable is not null, ReadOnlyMount.WhyUnavailable);
        await using var hosts = await SampleHosts.StartAsync();
        using var setup = HeadlessLaunch.Prepare(hosts);
        // Declared after the setup and so disposed before it: the mount is gone by the time the
        // setup is cleaned up.
        using var readOnly = ReadOnlyMount.Mount(Path.Combine(setup.Data, "AssetCache"));

        AssertRunsTheBuiltInVersionWithoutTheCache(hosts, setup);
    }

    /// <summary>
    /// Expects the cache folder to be unusable already. The launch must report that just once,
    /// begin the download, give it up for the built-in version and still reach the main menu.
    /// </summary>
    private static void AssertRunsTheBuiltInVersionWithoutTheCache(SampleHosts hosts, LauncherSetup setup)
    {
        using var run = LauncherRun.Headless(setup);
        run.WaitForLine("，热更完成，进入主菜单");
        var lines = run.LogLines();
        var steps = StepLines.Of(lines);

        Assert.Single(steps, l => l.StartsWith("The download cache of MainPackage at ", StringComparison.Ordinal));
        StepLines.AssertInOrder(steps, "热更{0}，开始下载", "热更{0}，以本地初始版本跑", HeadlessLaunch.HandOver);
        Assert.Contains(HeadlessLaunch.GameLine(hosts.Data.Versions.Builtin), steps);
        // A launch that kept retrying the cache would flood its log, so the upper bound of 300
        // lines is what catches spinning.
        Assert.InRange(lines.Count, 1, 300);
    }

    [Fact]
    public async Task A_release_whose_main_scene_cannot_load_stops_on_the_error_panel_with_the_scene_named()
    {
        await using var hosts = await SampleHosts.StartAsync();
        var broken = SamplePublisher.NextVersion(hosts.Data.Versions.Newer);
        // The broken release has to be published before it is offered. The steps of
        // HeadlessLaunch.Prepare are then spelled out, because that method offers the newer
        // version instead.
        SamplePublisher.PublishChanged(LauncherBuild.Current, RepositoryPaths.Current, hosts.Data.Layout, hosts.Data.HostRoot,
            Path.Combine(hosts.Folder, "work"), broken, AddComponentThatIsNotShipped);
        using var setup = LauncherSetup.For(hosts.Urls);
        hosts.Data.NameVersion(broken, notice: null);
        setup.AgreeToConsent();

        using var run = LauncherRun.Headless(setup);
        run.WaitForLine("could not be loaded, so the launch stops");
        // Gives the process time to exit or to log more after the failure; without the pause, the
        // check that it is still running could pass too early.
        Thread.Sleep(500);
        var steps = StepLines.Of(run.LogLines());

        // The hand-over line is written before the scene has loaded, so it appears even in this
        // launch and does not prove success by itself.
        StepLines.AssertInOrder(steps, "热更{0}，更新清单" + broken, HeadlessLaunch.HandOver);
        Assert.Contains(steps, l => l.StartsWith($"cannot load {MainScene} from MainPackage: ", StringComparison.Ordinal)
            && l.Contains("unknown component type 'SampleGame.NotShipped'", StringComparison.Ordinal));
        Assert.Contains(steps, l => l.StartsWith($"The main scene {MainScene} could not be loaded, so the launch stops: ", StringComparison.Ordinal));
        Assert.False(run.HasExited);
    }

    // Names a component type in the main scene that the release's code does not have.
    private static void AddComponentThatIsNotShipped(string content)
    {
        var path = Path.Combine(content, MainScene);
        var scene = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var first = scene["objects"]![0]!.AsObject();
        // The pattern also fails when the property is missing or null, so an object without
        // components gets a new array, attached before the entry is added.
        if (first["components"] is not JsonArray components)
        {
            components = [];
            first["components"] = components;
        }
        components.Add(new JsonObject { ["type"] = "SampleGame.NotShipped" });
        File.WriteAllText(path, scene.ToJsonString());
    }
}
