using Assets;
using Engine;
using FirstPackage.Model;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace Launcher.Tests.Patch.States;

/// <summary>The first state: which version service host it asks, which record it takes and what it adopts.</summary>
[Collection("World")]
public sealed class VersionStateTests : PatchFlowTest
{
    private const string Unreachable = "http://127.0.0.1:9";

    [Theory]
    [InlineData("Release", false, nameof(AppLaunchSetting.cn_host))]
    [InlineData("Release", true, nameof(AppLaunchSetting.net_host))]
    [InlineData("Pre", false, nameof(AppLaunchSetting.pre_server_host))]
    [InlineData("Pre", true, nameof(AppLaunchSetting.pre_hw_server_host))]
    [InlineData("Test", false, nameof(AppLaunchSetting.test_server_host))]
    [InlineData("Test", true, nameof(AppLaunchSetting.test_hw_server_host))]
    [InlineData("release", false, nameof(AppLaunchSetting.test_server_host))]
    [InlineData("", true, nameof(AppLaunchSetting.test_hw_server_host))]
    public void The_environment_and_server_group_choose_the_version_service_host(string serverType, bool isHWServer, string hostField)
    {
        ServiceRecords($"[{Record("v2")}]");
        var setting = NewSetting();
        setting.ServerType = serverType;
        setting.isHWServer = isHWServer;
        foreach (var field in new[] { "cn_host", "net_host", "pre_server_host", "pre_hw_server_host", "test_server_host", "test_hw_server_host" })
        {
            typeof(AppLaunchSetting).GetField(field)!.SetValue(setting, field == hostField ? Server.Urls.Service : Unreachable);
        }

        RunUntilEntered("FsmInitializePackage", setting);

        Assert.Equal("v2", VersionAtEntry("FsmInitializePackage"));
    }

    [Theory]
    [InlineData("com.android.vending", "v2")]
    [InlineData("x.com.android.vending.y", "v2")]
    [InlineData("com.android.Vending", "v3")]
    [InlineData("", "v3")]
    public void The_installer_picks_the_distribution_channel(string installer, string adopted)
    {
        var before = AppInfo.InstallerName;
        AppInfo.InstallerName = installer;
        try
        {
            ServiceRecords($"[{Record("v2", upperId: "1002")},{Record("v3", upperId: "1001")}]");

            RunUntilEntered("FsmInitializePackage");

            Assert.Equal(adopted, VersionAtEntry("FsmInitializePackage"));
        }
        finally
        {
            AppInfo.InstallerName = before;
        }
    }

    public static TheoryData<string, string> RecordsThatAdoptNothing => new()
    {
        // The channel's first record counts, even when it is for another application version.
        { "first record of the channel is for another application version", $"[{Record("v2", appVersion: "0.9")},{Record("v3")}]" },
        { "leading zero", $"[{Record("v2", upperId: "01001")}]" },
        { "leading blank", $"[{Record("v2", upperId: " 1001")}]" },
        { "another channel only", $"[{Record("v2", upperId: "1002")}]" },
        { "the version in use", $"[{Record(BuiltinVersion, appMessage: 1)}]" },
        { "an empty version", $"[{Record("", appMessage: 1)}]" },
        { "no records", "[]" },
    };

    [Theory]
    [MemberData(nameof(RecordsThatAdoptNothing))]
    public void Records_that_name_no_other_version_for_this_application_leave_the_version_as_chosen(string why, string records)
    {
        ServiceRecords(records);

        RunUntilEntered("FsmInitializePackage");

        Assert.True(BuiltinVersion == VersionAtEntry("FsmInitializePackage"), why);
        Assert.Empty(Panel.All<ShowUpdateMessageBox>());
        Assert.Contains("热更{0}，获取版本信息了，开始比对", StepLines());
    }

    [Fact]
    public void The_update_notice_goes_out_before_the_new_version_is_put_on_the_blackboard()
    {
        ServiceRecords($"[{Record("v2", appMessage: 1)}]");
        string? versionAtNotice = null;
        new Engine.Events.EventGroup().AddListener<ShowUpdateMessageBox>(_ => versionAtNotice = (string?)Blackboard(FirstPackage.PatchLogic.PatchBlackboard.RunPackageVersion));

        RunUntilEntered("FsmInitializePackage");

        Assert.Equal(BuiltinVersion, versionAtNotice);
        Assert.Equal("v2", VersionAtEntry("FsmInitializePackage"));
    }

    [Fact]
    public void A_record_of_the_version_in_use_is_logged_but_adopts_nothing()
    {
        ServiceRecords($"[{Record(BuiltinVersion)}]");

        RunUntilEntered("FsmInitializePackage");

        Assert.Contains("根据平台1001找到对应版本信息：v1, 当前版本：v1", Lines(LogLevel.Info));
    }

    [Fact]
    public void An_absent_entry_ahead_of_the_channel_record_is_skipped()
    {
        ServiceRecords($"[null,{Record("v2")}]");

        RunUntilEntered("FsmInitializePackage");

        Assert.Equal("v2", VersionAtEntry("FsmInitializePackage"));
    }

    [Fact]
    public void A_failed_answer_goes_on_with_the_version_chosen_at_launch()
    {
        Server.Version.Update(v => v with { Code = 500, Message = "down" });

        RunUntilEntered("FsmInitializePackage");

        Assert.Equal(BuiltinVersion, VersionAtEntry("FsmInitializePackage"));
        AssertInOrder(StepLines(), "热更{0}，请求网络获取资源版本号", "热更{0}，获取版本信息了，开始比对", "热更{0}，进入初始化版本");
    }

    [Fact]
    public void Debug_mode_asks_the_debug_path()
    {
        var setting = NewSetting();
        setting.inDebugMode = true;

        RunUntilEntered("FsmInitializePackage", setting);

        Assert.Contains("当前处于：调试状态", Lines(LogLevel.Info));
        Assert.Contains(Lines(LogLevel.Info), l => l.StartsWith("FirstHttpResponse1 " + Server.Urls.Service + "/strip/getAppVersionDebug", StringComparison.Ordinal));
    }

    [Fact]
    public void The_web_play_mode_is_refused_after_the_step_key_is_sent()
    {
        var operation = StartPatch(playMode: PlayMode.Web);

        Assert.Equal(["APP_LAUNCH_1"], Panel.All<PatchStepsChange>().Select(m => m.Tips));
        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Contains("资源加载模式配置错误!!!", operation.Error, StringComparison.Ordinal);
        Assert.DoesNotContain(StepLines(), l => l.Contains("请求网络获取资源版本号", StringComparison.Ordinal));
    }
}
