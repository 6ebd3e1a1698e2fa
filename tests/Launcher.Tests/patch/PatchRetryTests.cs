/*
 * Runs the whole patch flow against a local host and checks how it recovers from failures and
 * reacts to messages. A test first publishes versions or damages files, then runs the patch, with
 * Panel playing the user who answers the flow's messages. The outcome is read from the states
 * entered, the logged steps, the blackboard and the saved version. Preparations must come before
 * the run starts, except for what Panel.BeforeRetry does between two attempts.
 */
using Assets;
using Engine;
using FirstPackage.PatchLogic;
using FirstPackage.PatchLogic.FsmNode;
using Launcher.Tests.Patch.Fixtures;
using static FirstPackage.EventDefine.PatchEventDefine;
using static FirstPackage.EventDefine.UserEventDefine;

namespace Launcher.Tests.Patch;

/// <summary>Retries inside a run, and what the operation does with messages around them.</summary>
[Collection("World")]
public sealed class PatchRetryTests : PatchFlowTest
{
    [Fact]
    public void A_failed_initialisation_is_tried_again_at_once_on_the_same_package()
    {
        Publish(BuiltinVersion);
        // A file where the cache folder belongs makes the host initialisation fail until it is gone.
        Directory.CreateDirectory(Path.GetDirectoryName(CacheRoot)!);
        File.WriteAllText(CacheRoot, "in the way");
        var linesAtRetry = -1;
        // Runs between the failure and the second attempt. It notes how many steps were logged so
        // far and removes the obstacle; without the removal the next attempt would fail as well.
        Panel.BeforeRetry = () =>
        {
            linesAtRetry = StepLines().Count;
            File.Delete(CacheRoot);
        };

        RunPatch();

        // Only FsmInitializePackage appears twice: the retry enters that state again without going
        // back to the loading of the version.
        Assert.Equal(
            ["FsmLoadPackageVersion", "FsmInitializePackage", "FsmInitializePackage", "FsmRequestPackageVersion", "FsmUpdatePackageManifest",
             "FsmCreateDownloader", "FsmPreloadAssets", "FsmStartGame"],
            StatesEntered);
        Assert.Single(Panel.All<InitializeFailed>());
        Assert.Single(Panel.All<InitializeSuccess>());
        var lines = StepLines();
        // The failed attempt logs its completion line too, so that line does not show success. The
        // InitializeFailed and InitializeSuccess messages tell the attempts apart.
        Assert.Equal("热更{0}，初始化版本完成", lines[linesAtRetry - 1]);
        AssertInOrder([.. lines.Skip(linesAtRetry)], "热更{0}，进入初始化版本", "热更{0}，初始化版本完成", "热更{0}，请求资源版本");
        Assert.Single(Lines(LogLevel.Warning), l => l.Contains("MainPackage", StringComparison.Ordinal));
        Assert.Equal(BuiltinVersion, Setting.runPackageVersion);
    }

    [Fact]
    public void A_manifest_retry_goes_back_to_the_launch_version_after_the_host_reported_another()
    {
        Publish(BuiltinVersion);
        // The host's version file names a version that it does not hold.
        File.WriteAllText(Path.Combine(HostFolder(BuiltinVersion), "MainPackage.version"), "v9");

        RunPatch();

        // The host announces v9, whose manifest it lacks, so the first update fails. The flow then
        // falls back to v1, the version it was launched with, and succeeds.
        AssertInOrder(StepLines(),
            "热更{0}，请求资源版本完成，状态：Succeed",
            "热更{0}，更新清单v9",
            "热更{0}，更新清单结果：Failed",
            "热更{0}，以上次能跑的版本，重新进入清单更新流程",
            "热更{0}，更新清单v1",
            "热更{0}，更新清单结果：Succeed");
        // At this point the saved version is still v1 although the host said v9, so the fallback
        // has a version to return to.
        Assert.Contains("RequestPackageVersion：Succeed runPackageVersion:v1 operation PackageVersion:v9 runHotFixVersion:m-v1", Lines(LogLevel.Info));
        Assert.Equal(0, Blackboard(PatchBlackboard.ReUpdateCount));
        Assert.Equal(BuiltinVersion, Setting.runPackageVersion);
    }

    [Fact]
    public void A_preload_that_fails_still_ends_the_run_with_success()
    {
        Publish(BuiltinVersion);
        // The damage is done to the bundle of the preloaded text only, so the earlier steps pass
        // and the failure shows up in the preload.
        DamageBuiltinBundleOf(PatchContent.PreloadedText);

        RunPatch();

        AssertInOrder(StepLines(), "热更{0}，进入预加载资源", "热更{0}，预加载资源完成", "热更{0}，启动游戏");
        // The preload's own failure: the load of the damaged asset, not any other error of the run.
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith($"cannot load {PatchContent.PreloadedText} from MainPackage", StringComparison.Ordinal));
        Assert.Equal("FsmStartGame", StatesEntered[^1]);
        Assert.Contains(Lines(LogLevel.Info), l => l.StartsWith("PreloadAssetsUpdate Time: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_offline_run_asks_no_service_and_no_host()
    {
        // If the run did send a request, it would meet status 500.
        Server.Faults.Add(new DevHost.Faults.FaultRule { Kind = DevHost.Faults.FaultKind.Status, Status = 500 });

        RunPatch(playMode: PlayMode.Offline);

        // The offline run passes through the same states, including FsmRequestPackageVersion, but
        // that state asks nobody.
        Assert.Equal(
            ["FsmLoadPackageVersion", "FsmInitializePackage", "FsmRequestPackageVersion", "FsmUpdatePackageManifest",
             "FsmCreateDownloader", "FsmPreloadAssets", "FsmStartGame"],
            StatesEntered);
        Assert.DoesNotContain(StepLines(), l => l.Contains("请求网络获取资源版本号", StringComparison.Ordinal) || l.Contains("获取资源加载地址", StringComparison.Ordinal));
        Assert.False(HostLogged("GET"));
        // The text comes from the built-in v1 content, as nothing was downloaded.
        Assert.Equal("notes of v1", PreloadedText());
    }

    [Fact]
    public void Without_an_answer_to_the_files_found_the_flow_waits_in_the_downloader_creation()
    {
        Publish("v2");
        ServiceRecords($"[{Record("v2")}]");
        // The panel sees the message about found files but does not answer it.
        Panel.BeginsDownloads = false;
        var operation = StartPatch();

        Assert.True(Host.RunUntil(() => Panel.All<FoundUpdateFiles>().Any(), ManyFrames));
        // 600 further frames separate a flow that waits for an answer from one that is merely slow
        // to move on.
        Host.RunFrames(600);

        Assert.IsType<FsmCreateDownloader>(operation.Machine.CurrentNode);
        Assert.Equal(OperationStatus.Processing, operation.Status);
    }

    [Fact]
    public void After_the_finish_the_operation_no_longer_hears_its_messages()
    {
        Publish(BuiltinVersion);
        RunPatch();
        // The number of states entered is noted after the finish, so a state entered because of a
        // late message would raise it.
        var entered = StatesEntered.Count;

        UserTryInitialize.SendEventMessage();
        AppLaunchByOffLineModel.SendEventMessage();
        Host.RunFrames(30);

        Assert.Equal(entered, StatesEntered.Count);
        // Had the offline message still been heard, the play mode would no longer be Host.
        Assert.Equal(PlayMode.Host, Blackboard(PatchBlackboard.PlayMode));
        Assert.IsType<FsmStartGame>(Operation.Machine.CurrentNode);
    }
}
