using Assets;
using Engine;
using Engine.States;
using FirstPackage;
using FirstPackage.Model;
using FirstPackage.PatchLogic;
using FirstPackage.PatchLogic.FsmNode;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace Launcher.Tests.Patch.States;

/// <summary>The package initialisation: the resource URLs it builds and the play modes the launcher itself never picks.</summary>
[Collection("World")]
public sealed class InitializeStateTests : PatchFlowTest
{
    [Theory]
    [InlineData("Test", false, AppPlatform.LinuxDesktop, "https://main/test/PC/MainPackage/v1", "https://fallback/test/PC/MainPackage/v1")]
    [InlineData("Test", true, AppPlatform.WindowsDesktop, "https://hw-main/test/PC/MainPackage/v1", "https://hw-fallback/test/PC/MainPackage/v1")]
    [InlineData("Release", false, AppPlatform.Android, "https://main/release/Android/MainPackage/v1", "https://fallback/release/Android/MainPackage/v1")]
    [InlineData("Pre", true, AppPlatform.IPhone, "https://hw-main/test/iOS/MainPackage/v1", "https://hw-fallback/test/iOS/MainPackage/v1")]
    [InlineData("release", false, AppPlatform.Web, "https://main/test/WebGL/MainPackage/v1", "https://fallback/test/WebGL/MainPackage/v1")]
    public void The_base_urls_join_host_path_platform_folder_package_and_version(
        string serverType, bool isHWServer, AppPlatform platform, string main, string fallback)
    {
        var setting = NewSetting();
        (setting.ServerType, setting.isHWServer) = (serverType, isHWServer);
        (setting.HostServerIP, setting.HostServerIP_Fallback) = ("https://main", "https://fallback");
        (setting.HostServerIP_HW, setting.HostServerIP_HW_Fallback) = ("https://hw-main", "https://hw-fallback");
        (setting.HostResourcePath, setting.HostResourcePath_Test) = ("/release", "/test");
        var service = Server.Urls.Service;
        (setting.cn_host, setting.net_host, setting.pre_server_host, setting.pre_hw_server_host, setting.test_hw_server_host) =
            (service, service, service, service, service);
        var before = AppInfo.Platform;
        AppInfo.Platform = platform;
        try
        {
            RunUntilEntered("FsmInitializePackage", setting);
        }
        finally
        {
            AppInfo.Platform = before;
        }

        Assert.Contains($"热更{{0}}，获取资源加载地址，defaultHostServer= {main}， fallbackHostServer= {fallback}", StepLines());
    }

    [Fact]
    public void An_entry_while_the_package_initialises_leaves_the_report_to_the_first_attempt()
    {
        Publish(BuiltinVersion);
        var operation = RunUntilEntered("FsmInitializePackage");

        operation.Machine.ChangeState<FsmInitializePackage>();
        Assert.True(Host.RunUntil(() => StatesEntered.Contains("FsmRequestPackageVersion"), ManyFrames));

        Assert.Equal(2, StepLines().Count(l => l == "热更{0}，进入初始化版本"));
        Assert.Single(StepLines(), l => l == "热更{0}，初始化版本完成");
        Assert.Single(Panel.All<InitializeSuccess>());
    }

    [Fact]
    public void An_entry_after_a_successful_initialisation_goes_on_without_initialising_again()
    {
        Publish(BuiltinVersion);
        var operation = RunUntilEntered("FsmRequestPackageVersion");

        operation.Machine.ChangeState<FsmInitializePackage>();

        Assert.IsType<FsmRequestPackageVersion>(operation.Machine.CurrentNode);
        Assert.Equal(2, Panel.All<InitializeSuccess>().Count());
        Assert.Single(StepLines(), l => l == "热更{0}，初始化版本完成");
    }

    [Fact]
    public void The_web_play_mode_loads_bundles_through_the_key_byte_of_the_build_settings()
    {
        const byte key = 0x5A;
        BuildSettings.Use(new BuildSettingsData { WebDecryptionKey = key });
        Content.Build("w1", webKey: key);
        Content.CopyVersion("w1", Path.Combine(DataFolder, "resources", "web", PatchContent.PackageName));
        StartAssetManager(webServerRootUrl: Server.Urls.Main + "/web");

        var machine = RunStates(PlayMode.Web);

        Assert.Equal("w1", machine.GetValue(PatchBlackboard.RunPackageVersion));
        Assert.Equal("notes of w1", PreloadedText());
    }

    [Fact]
    public void The_editor_simulation_reads_the_content_folder_in_place()
    {
        StartAssetManager(editorContentRoot: Content.ContentRoot);

        RunStates(PlayMode.EditorSimulation);

        // The content folder holds the text of the last version built.
        Assert.Equal("notes of v1", PreloadedText());
    }

    // The states from the initialisation on, on a machine of their own: the version state refuses these modes.
    private StateMachine RunStates(PlayMode playMode)
    {
        var machine = new StateMachine(this);
        machine.AddNode<FsmInitializePackage>();
        machine.AddNode<FsmRequestPackageVersion>();
        machine.AddNode<FsmUpdatePackageManifest>();
        machine.AddNode<FsmCreateDownloader>();
        machine.AddNode<FsmPreloadAssets>();
        machine.AddNode<FsmStartGame>();
        var setting = NewSetting();
        machine.SetValue(PatchBlackboard.PackageName, PatchContent.PackageName);
        machine.SetValue(PatchBlackboard.PlayMode, playMode);
        machine.SetValue(PatchBlackboard.AppLaunchSetting, setting);
        machine.SetValue(PatchBlackboard.RunPackageVersion, setting.runPackageVersion);
        machine.SetValue(PatchBlackboard.ReUpdateCount, 1);
        machine.SetValue(PatchBlackboard.UseFallbackUrl, false);

        machine.Run<FsmInitializePackage>();
        Assert.True(Host.RunUntil(() =>
        {
            machine.Update();
            return machine.CurrentNode is FsmStartGame;
        }, ManyFrames), "the states did not reach the end: " + string.Join("\n", StepLines()));
        Assert.Contains("热更{0}，启动游戏", StepLines());
        return machine;
    }
}
