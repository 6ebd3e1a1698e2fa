/*
 * Drives whole patch runs against a development server whose hosts are switched off or told to
 * answer with errors. The constructor publishes v2 and lets the service name it, while the
 * built-in package holds v1, so a run first aims at v2 and falls back from there. Each test then
 * checks the states entered, the step lines, the blackboard and the version left in the setting.
 * ReUpdateCount tells whether the one manifest retry is still there (1) or used (0).
 */
using Assets;
using DevHost.Configuration;
using DevHost.Faults;
using Engine;
using FirstPackage.PatchLogic;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace Launcher.Tests.Patch;

/// <summary>
/// The failure roads of a patch run: each retries, switches to the fallback host or restarts offline,
/// and every one of them ends in the last state with success.
/// </summary>
[Collection("World")]
public sealed class PatchFailureRoadTests : PatchFlowTest
{
    /// <summary>
    /// Runs before each test, so a test only adds the fault it is about.
    /// </summary>
    public PatchFailureRoadTests()
    {
        Publish("v2");
        ServiceRecords($"[{Record("v2")}]");
    }

    [Fact]
    public async Task A_version_request_failing_on_both_urls_initialises_again_with_the_fallback_host()
    {
        await Server.SetHostEnabledAsync(HostRole.Main, false);
        // Times = 1 spends the rule on the first version request to the fallback host. With the
        // main host off, that request fails on both urls, and the one after the second
        // initialisation gets through.
        Server.Faults.Add(new FaultRule { Host = HostRole.Fallback, Path = "*/MainPackage.version", Kind = FaultKind.Status, Status = 503, Times = 1 });

        RunPatch();

        Assert.Equal(
            ["FsmLoadPackageVersion", "FsmInitializePackage", "FsmRequestPackageVersion", "FsmInitializePackage", "FsmRequestPackageVersion",
             "FsmUpdatePackageManifest", "FsmCreateDownloader", "FsmDownloadPackageFiles", "FsmDownloadPackageOver", "FsmClearCacheBundle",
             "FsmPreloadAssets", "FsmStartGame"],
            StatesEntered);
        // After the switch the fallback address stands in both places, so the main host is no
        // longer asked.
        var fallback = Server.Urls.Fallback + "/res/PC/MainPackage/v2";
        // Step lines are compared with a literal {0} where the log has the time, hence the doubled
        // braces in the interpolated line.
        AssertInOrder(StepLines(),
            "热更{0}，请求资源版本完成，状态：Failed",
            "热更{0}，更换fallback地址，重新初始化",
            "热更{0}，进入初始化版本",
            $"热更{{0}}，获取资源加载地址，defaultHostServer= {fallback}， fallbackHostServer= {fallback}",
            "热更{0}，请求资源版本完成，状态：Succeed",
            "热更{0}，下载完成：Succeed");
        // The 503 comes from the fault on the fallback host, so the failure line has to carry that
        // answer and not just a general failure.
        Assert.Contains(StepLines(), l => l.StartsWith("热更{0}，请求资源版本失败：", StringComparison.Ordinal) && l.Contains("503", StringComparison.Ordinal));
        // The package of the first initialisation is destroyed on the way to the second.
        Assert.Contains("销毁之前的package", Lines(LogLevel.Info));
        Assert.Equal(true, Blackboard(PatchBlackboard.UseFallbackUrl));
        // Switching to the fallback host does not use up the manifest retry.
        Assert.Equal(1, Blackboard(PatchBlackboard.ReUpdateCount));
        Assert.Equal("v2", Setting.runPackageVersion);
        Assert.Equal("notes of v2", PreloadedText());
    }

    [Fact]
    public async Task With_both_hosts_down_the_manifest_retry_runs_the_version_chosen_at_launch()
    {
        await BothHostsDown();

        RunPatch();

        // Both version requests fail, yet the flow goes on to the manifest with the v2 that the
        // service named. No host can give that manifest, so the retry takes v1, which the built-in
        // copy holds, and no download state follows.
        Assert.Equal(
            ["FsmLoadPackageVersion", "FsmInitializePackage", "FsmRequestPackageVersion", "FsmInitializePackage", "FsmRequestPackageVersion",
             "FsmUpdatePackageManifest", "FsmUpdatePackageManifest", "FsmCreateDownloader", "FsmPreloadAssets", "FsmStartGame"],
            StatesEntered);
        AssertInOrder(StepLines(),
            "热更{0}，更换fallback地址，重新初始化",
            "热更{0}，请求资源版本完成，状态：Failed",
            "热更{0}，更新清单v2",
            "热更{0}，更新清单结果：Failed",
            "热更{0}，以上次能跑的版本，重新进入清单更新流程",
            "热更{0}，更新清单v1",
            "热更{0}，更新清单结果：Succeed",
            "热更{0}，启动游戏");
        // The retry is used, but the play mode stays Host: this road ends without an offline
        // restart.
        Assert.Equal(0, Blackboard(PatchBlackboard.ReUpdateCount));
        Assert.Equal(PlayMode.Host, Blackboard(PatchBlackboard.PlayMode));
        Assert.Equal(BuiltinVersion, Setting.runPackageVersion);
        Assert.Equal("notes of v1", PreloadedText());
    }

    [Fact]
    public async Task With_both_hosts_down_and_no_copy_of_the_launch_version_the_flow_restarts_offline_with_the_builtin_package()
    {
        await BothHostsDown();

        // Neither the built-in copy nor a reachable host has v0, so the manifest retry fails as
        // well and only the offline restart is left.
        RunPatch(NewSetting(runPackageVersion: "v0"));

        // The two manifest updates in a row are v2 and then v0. The initialisation after them is
        // the restart, which finds v1 by its own version request.
        Assert.Equal(
            ["FsmLoadPackageVersion", "FsmInitializePackage", "FsmRequestPackageVersion", "FsmInitializePackage", "FsmRequestPackageVersion",
             "FsmUpdatePackageManifest", "FsmUpdatePackageManifest", "FsmInitializePackage", "FsmRequestPackageVersion",
             "FsmUpdatePackageManifest", "FsmCreateDownloader", "FsmPreloadAssets", "FsmStartGame"],
            StatesEntered);
        AssertInOrder(StepLines(),
            "热更{0}，更新清单v2",
            "热更{0}，更新清单结果：Failed",
            "热更{0}，以上次能跑的版本，重新进入清单更新流程",
            "热更{0}，更新清单v0",
            "热更{0}，更新清单结果：Failed",
            "热更{0}，以本地初始版本跑",
            "热更，重新开始初始化, playMode:Offline, 版本：v0",
            "热更{0}，进入初始化版本",
            "热更{0}，初始化版本完成",
            "热更{0}，请求资源版本完成，状态：Succeed",
            "热更{0}，更新清单v1",
            "热更{0}，启动游戏");
        Assert.Equal(PlayMode.Offline, Blackboard(PatchBlackboard.PlayMode));
        // The offline restart leaves the flag from the earlier switch of hosts as it was.
        Assert.Equal(true, Blackboard(PatchBlackboard.UseFallbackUrl));
        Assert.Equal(0, Blackboard(PatchBlackboard.ReUpdateCount));
        Assert.Equal(BuiltinVersion, Setting.runPackageVersion);
        // The package version moves on to v1 while the manifest version still reads m-v0, as at
        // launch.
        Assert.Equal("m-v0", Setting.runManifestVersion);
        Assert.Equal("notes of v1", PreloadedText());
    }

    // The restart ends the download's routine, so the retry rule does not restart the flow a second time.
    [Fact]
    public void A_failed_download_restarts_offline_once_from_the_panel()
    {
        // Without Times the rule keeps answering. It matches bundles only, so the version and the
        // manifest still arrive and the flow gets as far as the download.
        Server.Faults.Add(new FaultRule { Path = "*.bundle", Kind = FaultKind.Status, Status = 503 });

        RunPatch();
        // The extra frames give a second restart time to show itself after the operation is done.
        Host.RunFrames(60);

        var failed = Assert.Single(Panel.All<WebFileDownloadFailed>());
        Assert.EndsWith(".bundle", failed.FileName, StringComparison.Ordinal);
        Assert.Contains("503", failed.Error, StringComparison.Ordinal);
        AssertInOrder(StepLines(),
            "热更{0}，开始下载",
            "热更{0}，以本地初始版本跑",
            "热更，重新开始初始化, playMode:Offline, 版本：v1",
            "热更{0}，进入初始化版本",
            "热更{0}，启动游戏");
        Assert.DoesNotContain("热更{0}，下载完成：Failed", StepLines());
        Assert.Single(StepLines(), l => l == "热更{0}，以本地初始版本跑");
        // Takes what follows the last download state. If that state were missing, LastIndexOf
        // would give -1 and the whole list would be compared, which fails because it begins with
        // FsmLoadPackageVersion.
        var restart = StatesEntered.ToList().LastIndexOf("FsmDownloadPackageFiles") + 1;
        Assert.Equal(
            ["FsmInitializePackage", "FsmRequestPackageVersion", "FsmUpdatePackageManifest", "FsmCreateDownloader", "FsmPreloadAssets", "FsmStartGame"],
            StatesEntered.Skip(restart));
        Assert.Equal(PlayMode.Offline, Blackboard(PatchBlackboard.PlayMode));
        // The restart came from the panel's answer, so the manifest retry was not touched.
        Assert.Equal(1, Blackboard(PatchBlackboard.ReUpdateCount));
        Assert.Equal(BuiltinVersion, Setting.runPackageVersion);
        Assert.Equal("notes of v1", PreloadedText());
    }

    [Fact]
    public void A_failed_download_after_the_manifest_retry_was_used_restarts_offline_once()
    {
        Server.Faults.Add(new FaultRule { Path = "*.bundle", Kind = FaultKind.Status, Status = 503 });
        var setting = NewSetting();
        var operation = StartPatch(setting);
        // Set before the flow is run to its end, so the failed download finds no retry left. The
        // retry rule would then choose the offline restart too, on top of the panel's message, and
        // the two together must still give one restart.
        operation.Machine.SetValue(PatchBlackboard.ReUpdateCount, 0);

        // RunUntil reports whether the condition was met within the frame limit, so a flow that
        // hangs fails here and not in a later comparison.
        Assert.True(Host.RunUntil(() => operation.IsDone, ManyFrames));
        Host.RunFrames(60);

        Assert.Single(StepLines(), l => l == "热更{0}，以本地初始版本跑");
        var restart = StatesEntered.ToList().LastIndexOf("FsmDownloadPackageFiles") + 1;
        Assert.Equal(
            ["FsmInitializePackage", "FsmRequestPackageVersion", "FsmUpdatePackageManifest", "FsmCreateDownloader", "FsmPreloadAssets", "FsmStartGame"],
            StatesEntered.Skip(restart));
        // Only the restarted flow may reach the preload; the one it replaced must not arrive there
        // as well.
        Assert.Single(StepLines(), l => l == "热更{0}，进入预加载资源");
    }

    /// <summary>
    /// Stops the two file hosts only. The service that names versions still answers, which is why
    /// v2 is the first manifest tried.
    /// </summary>
    private async Task BothHostsDown()
    {
        await Server.SetHostEnabledAsync(HostRole.Main, false);
        await Server.SetHostEnabledAsync(HostRole.Fallback, false);
    }
}
