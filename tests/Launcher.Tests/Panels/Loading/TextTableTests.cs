using System.Text.Json;
using FirstPackage.Panel;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace Launcher.Tests.Panels.Loading;

[Collection("World")]
public sealed class TextTableTests : PanelTest
{
    private const string MissingTable = "加载基础多语言配置失败，确认在Resources下存在AppLaunchLanguage.json文件，且文件内容不为空";

    public TextTableTests() => LoadLaunchInterface();

    private static UILoading Panel => Find<UILoading>("Panel_Loading");

    private static string Tips => Find<Engine.Ui.UiLabel>("Panel_Loading/Progress/Text_Tips").text;

    private static string StepTextOf(string key)
    {
        PatchStepsChange.SendEventMessage(key);
        return Tips;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Missing_or_empty_table_stops_with_its_message_after_the_marker_and_flags_are_set(string? text)
    {
        File.Delete(Path.Combine(Engine.PackagedResources.RootFolder, "AppLaunchLanguage.json"));
        if (text is not null)
        {
            WriteResource("AppLaunchLanguage.json", text);
        }

        var error = Assert.Throws<InvalidOperationException>(() => Panel.InitLoading("Pre", isHWServer: true, isOffline: true));

        Assert.Equal(MissingTable, error.Message);
        Assert.Equal("预发布服", Find<Engine.Ui.UiLabel>("Panel_Loading/Text_Marker").text);
        Panel.SetVersion("2.0");
        Assert.Equal("(离线包)HW2.0", Find<Engine.Ui.UiLabel>("Panel_Loading/Text_Version").text);
        Assert.Equal("APP_LAUNCH_1", StepTextOf("APP_LAUNCH_1"));
    }

    [Fact]
    public void Failed_reload_keeps_the_table_loaded_before()
    {
        UseTextTable(("APP_LAUNCH_1", "旧", "old"));
        Panel.InitLoading("Release", isHWServer: false, isOffline: false);
        WriteResource("AppLaunchLanguage.json", "");

        Assert.Throws<InvalidOperationException>(() => Panel.InitLoading("Release", isHWServer: false, isOffline: false));

        Assert.Equal("旧", StepTextOf("APP_LAUNCH_1"));
    }

    [Fact]
    public void Unreadable_json_raises_the_readers_error()
    {
        WriteResource("AppLaunchLanguage.json", "{ \"data\": [ { \"key\": ");

        Assert.ThrowsAny<JsonException>(() => Panel.InitLoading("Release", isHWServer: false, isOffline: false));
    }

    [Theory]
    [InlineData("{}", "has no \"data\" list")]
    [InlineData("{ \"data\": null }", "has no \"data\" list")]
    [InlineData("{ \"data\": [ { \"key\": \"A\", \"Chinese\": \"甲\" }, { \"Chinese\": \"乙\" } ] }", "without a \"key\" at position 1")]
    [InlineData("{ \"data\": [ null ] }", "without a \"key\" at position 0")]
    public void Table_without_its_list_or_with_a_keyless_record_is_a_clear_error(string json, string message)
    {
        WriteResource("AppLaunchLanguage.json", json);

        var error = Assert.Throws<InvalidDataException>(() => Panel.InitLoading("Release", isHWServer: false, isOffline: false));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Duplicate_key_stops_the_load_and_the_records_before_it_stay()
    {
        UseTextTable(("APP_LAUNCH_1", "一", "one"), ("APP_LAUNCH_2", "二", "two"), ("APP_LAUNCH_1", "again", "again"), ("APP_LAUNCH_3", "三", "three"));

        var error = Assert.Throws<ArgumentException>(() => Panel.InitLoading("Release", isHWServer: false, isOffline: false));

        Assert.Contains("APP_LAUNCH_1", error.Message, StringComparison.Ordinal);
        Assert.Equal("一", StepTextOf("APP_LAUNCH_1"));
        Assert.Equal("二", StepTextOf("APP_LAUNCH_2"));
        Assert.Equal("APP_LAUNCH_3", StepTextOf("APP_LAUNCH_3"));
    }

    [Fact]
    public void Record_without_a_column_text_shows_nothing_for_it()
    {
        WriteResource("AppLaunchLanguage.json", "{ \"data\": [ { \"key\": \"APP_LAUNCH_1\", \"Chinese\": \"中文\" } ] }");
        Panel.InitLoading("Release", isHWServer: true, isOffline: false);

        Assert.Equal("", StepTextOf("APP_LAUNCH_1"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shipped_table_has_a_text_for_every_key_the_launcher_uses(bool isHWServer)
    {
        Panel.InitLoading("Release", isHWServer, isOffline: false);

        foreach (var key in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 17 }.Select(n => $"APP_LAUNCH_{n}"))
        {
            Assert.False(string.IsNullOrWhiteSpace(StepTextOf(key)) || StepTextOf(key) == key, $"{key} has a text");
        }
        Engine.Events.EventBus.Send(new DownloadUpdate
        {
            TotalDownloadCount = 12, CurrentDownloadCount = 7, TotalDownloadSizeBytes = 52_428_800, CurrentDownloadSizeBytes = 20_971_520,
        });
        Assert.Contains("7", Tips, StringComparison.Ordinal);
        Assert.Contains("12", Tips, StringComparison.Ordinal);
        Assert.Contains(20.0.ToString("f1", System.Globalization.CultureInfo.CurrentCulture), Tips, StringComparison.Ordinal);
        Assert.Contains(50.0.ToString("f1", System.Globalization.CultureInfo.CurrentCulture), Tips, StringComparison.Ordinal);
        Assert.DoesNotContain("APP_LAUNCH", Tips, StringComparison.Ordinal);
    }
}
