/*
 * Checks how PatchOperation answers the offline restart message, and what it does when creating
 * the downloader throws. The tests put the operation in a chosen situation: not yet started,
 * resting in FsmCreateDownloader because the panel stays silent, or interrupted by a listener that
 * throws. They then read its state machine, in part directly after a send, to see what happened
 * inside the delivery.
 */
using Assets;
using Engine;
using FirstPackage.PatchLogic;
using FirstPackage.PatchLogic.FsmNode;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace Launcher.Tests.Patch;

/// <summary>The operation's own answers to the offline restart, whatever state the flow is in.</summary>
[Collection("World")]
public sealed class PatchOperationTests : PatchFlowTest
{
    [Fact]
    public void An_offline_restart_without_a_package_enters_the_initialisation_before_the_send_returns()
    {
        StartAssetManager();
        // Built but not started: the operation must listen from its construction on for the send
        // below to have an effect.
        var operation = new PatchOperation(PatchContent.PackageName, PlayMode.Host, NewSetting(runPackageVersion: "v7"));

        AppLaunchByOffLineModel.SendEventMessage();

        // No frame has run since the send, so the state was entered within it.
        Assert.IsType<FsmInitializePackage>(operation.Machine.CurrentNode);
        Assert.Equal(PlayMode.Offline, operation.Machine.GetValue(PatchBlackboard.PlayMode));
        Assert.Equal("v7", operation.Machine.GetValue(PatchBlackboard.RunPackageVersion));
        Assert.DoesNotContain("销毁之前的package", Lines(LogLevel.Info));
        // The restart moves the state machine but does not mark the operation itself as started.
        Assert.Equal(PatchOperation.ESteps.None, operation.Steps);
    }

    [Fact]
    public void A_second_offline_restart_ends_the_first_so_the_new_flow_runs_once()
    {
        // The flow rests with no request in flight while the files found go unanswered.
        Publish("v2");
        ServiceRecords($"[{Record("v2")}]");
        Panel.BeginsDownloads = false;
        var operation = RunUntilEntered("FsmCreateDownloader");
        // Counted before the restart, so that Skip leaves only the states entered because of it.
        var before = StatesEntered.Count;

        AppLaunchByOffLineModel.SendEventMessage();
        Assert.Equal(PlayMode.Offline, operation.Machine.GetValue(PatchBlackboard.PlayMode));
        // The first restart has already removed the package, so the second finds none to destroy.
        // That is why the destroy line is expected just once below.
        Assert.Null(AssetManager.TryGetPackage(PatchContent.PackageName));
        AppLaunchByOffLineModel.SendEventMessage();
        Assert.True(Host.RunUntil(() => operation.IsDone, ManyFrames));
        Host.RunFrames(60);

        Assert.Equal(
            ["FsmInitializePackage", "FsmRequestPackageVersion", "FsmUpdatePackageManifest", "FsmCreateDownloader", "FsmPreloadAssets", "FsmStartGame"],
            StatesEntered.Skip(before));
        Assert.Single(Lines(LogLevel.Info), l => l == "销毁之前的package");
        Assert.Single(StepLines(), l => l == "热更{0}，进入预加载资源");
        Assert.Equal(OperationStatus.Succeed, operation.Status);
        Assert.Equal(BuiltinVersion, Setting.runPackageVersion);
    }

    [Fact]
    public void A_failed_downloader_creation_uses_up_the_one_manifest_retry()
    {
        Publish("v2");
        ServiceRecords($"[{Record("v2")}]");
        var failOnce = true;
        // The exception leaves the delivery and reaches the code that sent the message, so the
        // downloader's creation fails. The flag limits this to the first delivery.
        new Engine.Events.EventGroup().AddListener<FoundUpdateFiles>(_ =>
        {
            if (failOnce)
            {
                failOnce = false;
                throw new InvalidOperationException("the panel broke");
            }
        });

        RunPatch();

        Assert.Contains(StepLines(), l => l.StartsWith("热更，CreateDownloader Error: System.InvalidOperationException: the panel broke", StringComparison.Ordinal));
        AssertInOrder(StepLines(),
            "热更{0}，创建下载器",
            "热更{0}，以上次能跑的版本，重新进入清单更新流程",
            "热更{0}，更新清单v1",
            "热更{0}，创建下载器",
            "热更{0}，启动游戏");
        // The count goes from 1 to 0: an error in this state is paid for with the same retry as a
        // failed manifest update.
        Assert.Equal(0, Blackboard(PatchBlackboard.ReUpdateCount));
        // The retry runs the version chosen at launch, which the built-in copy holds: nothing to fetch.
        Assert.Equal(BuiltinVersion, Setting.runPackageVersion);
    }
}
