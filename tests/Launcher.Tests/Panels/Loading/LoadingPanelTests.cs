using System.Globalization;
using Engine;
using Engine.Events;
using Engine.Ui;
using FirstPackage.EventDefine;
using FirstPackage.Panel;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace Launcher.Tests.Panels.Loading;

[Collection("World")]
public sealed class LoadingPanelTests : PanelTest
{
    private static readonly Type[] Subscribed =
    [
        typeof(ShowUpdateMessageBox), typeof(InitializeSuccess), typeof(InitializeFailed), typeof(PatchStepsChange),
        typeof(FoundUpdateFiles), typeof(DownloadUpdate), typeof(DownloadFinish), typeof(EnterGame),
        typeof(PackageVersionRequestFailed), typeof(PackageManifestUpdateFailed), typeof(WebFileDownloadFailed),
    ];

    public LoadingPanelTests() => LoadLaunchInterface();

    private static UILoading Panel => Find<UILoading>("Panel_Loading");

    private static UiLabel Tips => Find<UiLabel>("Panel_Loading/Progress/Text_Tips");

    private static UiSlider Bar => Find<UiSlider>("Panel_Loading/Progress/Slider_Progress");

    private static UiLabel Marker => Find<UiLabel>("Panel_Loading/Text_Marker");

    private static UiLabel VersionLabel => Find<UiLabel>("Panel_Loading/Text_Version");

    [Fact]
    public void Created_panel_listens_for_its_eleven_messages_until_it_is_destroyed()
    {
        Assert.All(Subscribed, type => Assert.Equal(1, EventBus.ListenerCount(type)));
        Assert.Equal(0, EventBus.ListenerCount(typeof(PreloadAssetsUpdate)));
        Assert.Equal(0, EventBus.ListenerCount(typeof(DiskSpaceInsufficient)));

        var answers = Heard<UserEventDefine.UserTryInitialize>();
        EngineObject.Destroy(Panel.Owner);

        Assert.All(Subscribed, type => Assert.Equal(0, EventBus.ListenerCount(type)));
        InitializeFailed.SendEventMessage();
        PackageVersionRequestFailed.SendEventMessage();
        Assert.Empty(answers);
    }

    [Fact]
    public void Three_messages_are_answered_once_each_inside_their_own_delivery()
    {
        var retries = Heard<UserEventDefine.UserTryInitialize>();
        var downloads = Heard<UserEventDefine.UserBeginDownloadWebFiles>();
        var offline = Heard<AppLaunchByOffLineModel>();

        InitializeFailed.SendEventMessage();
        Assert.Single(retries);
        FoundUpdateFiles.SendEventMessage(4, 4096);
        Assert.Single(downloads);
        EventBus.Send(new WebFileDownloadFailed { FileName = "a.bundle", Error = "timeout" });
        Assert.Single(offline);

        Assert.Single(retries);
        Assert.Single(downloads);
    }

    [Fact]
    public void Bar_goes_to_zero_on_initialisation_and_to_one_when_there_is_nothing_more_to_download()
    {
        Bar.value = 0.5f;
        InitializeSuccess.SendEventMessage();
        Assert.Equal(0f, Bar.value);

        DownloadFinish.SendEventMessage();
        Assert.Equal(1f, Bar.value);

        Bar.value = 0.5f;
        EnterGame.SendEventMessage();
        Assert.Equal(1f, Bar.value);

        PreloadAssetsUpdate.SendEventMessage(0.3f);
        Assert.Equal(1f, Bar.value);
    }

    [Theory]
    [InlineData(typeof(PackageVersionRequestFailed), "FirstPackage.EventDefine.PatchEventDefine+PackageVersionRequestFailed")]
    [InlineData(typeof(PackageManifestUpdateFailed), "FirstPackage.EventDefine.PatchEventDefine+PackageManifestUpdateFailed")]
    public void Subscribed_message_without_a_case_reaches_its_sender_as_not_implemented(Type messageType, string fullName)
    {
        var error = Assert.Throws<NotImplementedException>(() => EventBus.Send((IEventMessage)Activator.CreateInstance(messageType)!));

        Assert.Equal(fullName, error.Message);
    }

    [Theory]
    [InlineData("Release", null, "")]
    [InlineData("Release", "1", "[调试模式]")]
    [InlineData("Pre", "1", "预发布服[调试模式]")]
    [InlineData("Pre", "0", "预发布服")]
    [InlineData("Test", null, "测试服")]
    [InlineData("Test", "true", "测试服")]
    [InlineData("release", null, "测试服")]
    [InlineData("", "1", "测试服[调试模式]")]
    public void Marker_names_the_server_environment_and_debug_mode(string serverType, string? debugPreference, string marker)
    {
        if (debugPreference is not null)
        {
            Preferences.SetString("inDebugMode", debugPreference);
        }

        Panel.InitLoading(serverType, isHWServer: false, isOffline: false);

        Assert.Equal(marker, Marker.text);
    }

    [Theory]
    [InlineData(false, false, "1.0.3")]
    [InlineData(true, false, "HW1.0.3")]
    [InlineData(false, true, "(离线包)1.0.3")]
    [InlineData(true, true, "(离线包)HW1.0.3")]
    public void Version_label_marks_offline_play_and_the_overseas_group(bool isHWServer, bool isOffline, string label)
    {
        Panel.SetVersion("0.9");
        Assert.Equal("0.9", VersionLabel.text);

        Panel.InitLoading("Release", isHWServer, isOffline);
        Panel.SetVersion("1.0.3");

        Assert.Equal(label, VersionLabel.text);
    }

    [Theory]
    [InlineData(false, "中文")]
    [InlineData(true, "")]
    public void Server_group_picks_the_column_and_an_empty_english_text_stays_empty(bool isHWServer, string shown)
    {
        UseTextTable(("APP_LAUNCH_1", "中文", ""));
        Panel.InitLoading("Release", isHWServer, isOffline: false);

        PatchStepsChange.SendEventMessage("APP_LAUNCH_1");

        Assert.Equal(shown, Tips.text);
    }

    [Fact]
    public void Step_text_shows_the_key_itself_before_the_table_is_loaded_and_for_a_key_it_lacks()
    {
        PatchStepsChange.SendEventMessage("APP_LAUNCH_1");
        Assert.Equal("APP_LAUNCH_1", Tips.text);

        UseTextTable(("APP_LAUNCH_1", "初始化", "Init"));
        Panel.InitLoading("Release", isHWServer: false, isOffline: false);
        PatchStepsChange.SendEventMessage("APP_LAUNCH_6");
        Assert.Equal("APP_LAUNCH_6", Tips.text);
        PatchStepsChange.SendEventMessage("APP_LAUNCH_1");
        Assert.Equal("初始化", Tips.text);
    }

    [Fact]
    public void Download_progress_fills_its_share_of_the_bar_and_formats_counts_and_megabytes()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            UseTextTable(("APP_LAUNCH_11", "{0}|{1}|{2}|{3}", "en"));
            Panel.InitLoading("Release", isHWServer: false, isOffline: false);

            EventBus.Send(new DownloadUpdate
            {
                TotalDownloadCount = 10, CurrentDownloadCount = 3, TotalDownloadSizeBytes = 10_485_760, CurrentDownloadSizeBytes = 1_572_864,
            });

            Assert.Equal(0.8f * 3f / 10f, Bar.value);
            Assert.Equal(0.24f, Bar.value, 1e-6f);
            Assert.Equal("3|10|1.5|10.0", Tips.text);

            Panel.downloadProg = 0.5f;
            EventBus.Send(new DownloadUpdate
            {
                TotalDownloadCount = 3, CurrentDownloadCount = 1, TotalDownloadSizeBytes = 5_000_000_000, CurrentDownloadSizeBytes = 52_429,
            });
            Assert.Equal(0.5f * 1f / 3f, Bar.value);
            Assert.Equal("1|3|0.1|4768.4", Tips.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Progress_line_without_a_table_text_is_the_key_itself()
    {
        EventBus.Send(new DownloadUpdate { TotalDownloadCount = 2, CurrentDownloadCount = 1, TotalDownloadSizeBytes = 2, CurrentDownloadSizeBytes = 1 });

        Assert.Equal("APP_LAUNCH_11", Tips.text);
        Assert.Equal(0.4f, Bar.value);
    }

    [Fact]
    public void Download_share_stored_in_a_scene_replaces_the_default()
    {
        Assert.Equal(0.8f, Panel.downloadProg);

        LoadLaunchInterface(tree => ComponentEntry(tree, "Panel_Loading", typeof(UILoading))["fields"]!["downloadProg"] = 0.6f);

        Assert.Equal(0.6f, Panel.downloadProg);
    }
}
