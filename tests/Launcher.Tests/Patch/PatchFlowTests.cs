/*
 * Runs the patch flow from launch to game start with working hosts and follows both ways out of
 * FsmCreateDownloader. If the published version is the built-in one, nothing is missing and the
 * flow goes straight to the preload. If the service names v2, the missing bundle takes it through
 * download, finish and cache clearing first. Each test publishes, runs and then compares the
 * states, the panel's messages, the step lines and the setting.
 */
using Assets;
using Engine;
using Engine.Events;
using FirstPackage.PatchLogic;
using static FirstPackage.EventDefine.PatchEventDefine;
using static FirstPackage.EventDefine.UserEventDefine;

namespace Launcher.Tests.Patch;

/// <summary>Whole patch runs that succeed on the first road: nothing to fetch, or a newer version to fetch.</summary>
[Collection("World")]
public sealed class PatchFlowTests : PatchFlowTest
{
    [Fact]
    public void A_cache_at_the_remote_version_goes_from_the_downloader_straight_to_the_preload()
    {
        // Publishing the built-in version makes local and remote equal, so there is no bundle to
        // fetch.
        Publish(BuiltinVersion);

        var operation = RunPatch();

        Assert.Equal(
            ["FsmLoadPackageVersion", "FsmInitializePackage", "FsmRequestPackageVersion", "FsmUpdatePackageManifest",
             "FsmCreateDownloader", "FsmPreloadAssets", "FsmStartGame"],
            StatesEntered);
        // The whole sequence is compared, so the first code has to come twice.
        Assert.Equal(
            ["APP_LAUNCH_1", "APP_LAUNCH_1", "APP_LAUNCH_6", "APP_LAUNCH_8", "APP_LAUNCH_3", "APP_LAUNCH_17", "APP_LAUNCH_7"],
            Panel.All<PatchStepsChange>().Select(m => m.Tips));
        Assert.Single(Panel.All<EnterGame>());
        Assert.Empty(Panel.All<FoundUpdateFiles>());
        Assert.Equal(BuiltinVersion, Setting.runPackageVersion);
        Assert.Equal("m-" + BuiltinVersion, Setting.runManifestVersion);
        // The flow also makes its package the default one, so later loads need not name it.
        Assert.Same(AssetManager.GetPackage(PatchContent.PackageName), AssetManager.DefaultPackage);
        Assert.Equal(PatchOperation.ESteps.Done, operation.Steps);
        // Once finished, the operation has taken its listeners off the bus.
        Assert.Equal(0, EventBus.ListenerCount(typeof(UserTryInitialize)));
        var main = Server.Urls.Main + "/res/PC/MainPackage/v1";
        var fallback = Server.Urls.Fallback + "/res/PC/MainPackage/v1";
        // An exact list, unlike AssertInOrder, also fails on an extra line. The preload's progress
        // lines are filtered out first.
        Assert.Equal(
            [
                "热更{0}，请求网络获取资源版本号",
                "热更{0}，开始请求App版本信息",
                "热更{0}，请求App版本信息成功",
                "热更{0}，获取版本信息了，开始比对",
                "热更{0}，进入初始化版本",
                $"热更{{0}}，获取资源加载地址，defaultHostServer= {main}， fallbackHostServer= {fallback}",
                "热更{0}，初始化版本完成",
                "热更{0}，请求资源版本",
                "热更{0}，请求资源版本完成，状态：Succeed",
                "热更{0}，更新清单v1",
                "热更{0}，更新清单结果：Succeed",
                "热更{0}，创建下载器",
                "热更{0}，进入预加载资源",
                "热更{0}，预加载资源完成",
                "热更{0}，启动游戏",
            ],
            StepLines().Where(l => !l.StartsWith("热更{0}，预加载资源进度：", StringComparison.Ordinal)));
        AssertInOrder(Lines(LogLevel.Info),
            "RequestPackageVersion：Succeed runPackageVersion:v1 operation PackageVersion:v1 runHotFixVersion:m-v1",
            "CreateDownloader：0 0",
            "Package MainPackage patch done !");
    }

    /// <summary>
    /// Only the value 1 brings up the update notice. With 0 and 2 the same download runs without
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void A_newer_version_named_by_the_service_is_fetched_through_every_state(int appMessage, bool noticeShown)
    {
        Publish("v2");
        ServiceRecords($"[{Record("v2", appMessage)}]");

        RunPatch();

        Assert.Equal(
            ["FsmLoadPackageVersion", "FsmInitializePackage", "FsmRequestPackageVersion", "FsmUpdatePackageManifest",
             "FsmCreateDownloader", "FsmDownloadPackageFiles", "FsmDownloadPackageOver", "FsmClearCacheBundle",
             "FsmPreloadAssets", "FsmStartGame"],
            StatesEntered);
        Assert.Equal("v2", Setting.runPackageVersion);
        var notices = Panel.All<ShowUpdateMessageBox>().Select(m => (m.messeBoxTitle, m.messeBoxContent)).ToList();
        // For 0 and 2 the expected list is empty, so a notice sent there fails the test.
        Assert.Equal(noticeShown ? [("v2", "remark of v2")] : [], notices);
        var found = Assert.Single(Panel.All<FoundUpdateFiles>());
        // The one bundle of v2 that the built-in copy lacks is what must be downloaded. Single
        // throws if the two versions differ by no bundle or by several.
        var bundle = new FileInfo(Directory.GetFiles(HostFolder("v2"), "*.bundle").Single(f => !BuiltinHas(f)));
        Assert.Equal((1, bundle.Length), (found.TotalCount, found.TotalSizeBytes));
        // The last progress message must show the full count and size. Last throws if no progress
        // was sent at all.
        var last = Panel.All<DownloadUpdate>().Last();
        Assert.Equal((1, 1, bundle.Length, bundle.Length),
            (last.TotalDownloadCount, last.CurrentDownloadCount, last.TotalDownloadSizeBytes, last.CurrentDownloadSizeBytes));
        Assert.Single(Panel.All<DownloadFinish>());
        // On this road the panel hears DownloadFinish; EnterGame is sent when there was nothing to
        // download.
        Assert.Empty(Panel.All<EnterGame>());
        AssertInOrder(StepLines(),
            "热更{0}，获取版本信息了，开始比对",
            "热更{0}，更新清单v2",
            "热更{0}，创建下载器",
            "热更{0}，准备下载，大小" + FormatSize(bundle.Length),
            "热更{0}，开始下载",
            "热更{0}，下载完成：Succeed",
            "热更{0}，清除缓存",
            "热更{0}，清除缓存完成",
            "热更{0}，进入预加载资源",
            "热更{0}，预加载资源完成",
            "热更{0}，启动游戏");
        Assert.Contains("根据平台1001找到对应版本信息：v2, 当前版本：v1", Lines(LogLevel.Info));
        Assert.Equal("notes of v2", PreloadedText());
    }

    /// <summary>
    /// Compares file names only, not contents.
    /// </summary>
    private bool BuiltinHas(string hostFile) => File.Exists(Path.Combine(BuiltinRoot, PatchContent.PackageName, Path.GetFileName(hostFile)));
}
