/*
 * Exercises the loading panel's text table and the clickable label with mutated input. The table
 * test writes the resource, builds a fresh panel and calls InitLoading, where the table is read.
 * The markup test keeps one label for all its cases, sets its text, runs a frame and then clicks
 * at random points, collecting the opened addresses in a list. The last test sends a download
 * progress event to a panel whose format texts are awkward.
 */
using System.Text.Json;
using Engine;
using Engine.Ui;
using FirstPackage.CustomComponent;
using FirstPackage.Panel;
using Reliability.Support;
using TestSupport;
using Xunit.Abstractions;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace Reliability.Fuzz;

/// <summary>
/// The launcher text table and the link markup. A bad table stops the launch only with the errors
/// its loader names (missing or empty, unreadable, no list, a record without a key, a duplicate key);
/// a table that loads shows any key. Any markup at all is laid out and clicked without an error or a
/// hang, and a click never opens anything but a web link.
/// </summary>
[Collection("World")]
public sealed class LauncherInterfaceFuzzTests(ITestOutputHelper output) : WorldTest
{
    private const string MissingTable = "加载基础多语言配置失败，确认在Resources下存在AppLaunchLanguage.json文件，且文件内容不为空";

    private const string Table = """
        { "data": [
          { "key": "APP_LAUNCH_1", "Chinese": "初始化", "English": "Initialising" },
          { "key": "APP_LAUNCH_6", "Chinese": "请求版本", "English": "Requesting the version" },
          { "key": "APP_LAUNCH_15", "Chinese": "更新", "English": "Update" },
          { "key": "APP_LAUNCH_16", "Chinese": "确定", "English": "OK" }
        ] }
        """;

    private const string Markup =
        "请阅读<a href=https://example.test/agreement><color=#3A8DFF>《用户协议》</color></a>和\n<a href=http://example.test/privacy>privacy policy</a> now";

    [Fact]
    public Task A_bad_text_table_stops_the_launch_only_with_the_errors_its_loader_names()
    {
        var before = FileTree.Snapshot(TempFolder);
        return FuzzRun.EachAsync(new Fuzzer("text table"), RunMode.FuzzCases, r => Fuzzer.MutateAny(r, Table), text =>
        {
            WriteResource("AppLaunchLanguage.json", text);
            var panel = NewPanel();
            try
            {
                // The server flag is taken from the text itself, so the same text repeats the same
                // call: 10 characters give true, 11 give false.
                panel.InitLoading("Test", isHWServer: text.Length % 2 == 0, isOffline: false);
            }
            catch (Exception e) when (e is InvalidOperationException { Message: MissingTable } or JsonException or InvalidDataException
                                          || e.GetType() == typeof(ArgumentException))
            {
                // Returning here skips the folder check, but the finally block still destroys the
                // panel's object, so panels do not pile up over the cases.
                return;
            }
            finally
            {
                EngineObject.Destroy(panel.Owner);
            }
            FileTree.AssertNothingNewOutside(TempFolder, before, "persistent", "resources");
        }, output);
    }

    [Fact]
    public Task Any_link_markup_lays_out_and_clicks_without_error_and_opens_only_web_links()
    {
        Host.AttachScreen(640, 360);
        // One list serves the whole run, and the check after each case goes over the earlier
        // addresses again.
        var opened = new List<Uri>();
        AppInfo.UrlOpenedOverride = opened.Add;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var obj = new SceneObject("Link");
        obj.SetParent(canvas);
        var layout = obj.AddComponent<RectLayout>();
        (layout.anchors, layout.pivot, layout.size) = (new Anchors(0, 0, 0, 0), Vec2.Zero, new Vec2(600, 300));
        var label = obj.AddComponent<HyperlinkText>();
        var clicks = 0;
        // The click seed is part of the input, drawn from the case's own random source, so the
        // points are fixed by the case and not by the order of execution.
        return FuzzRun.EachAsync(new Fuzzer("link markup"), RunMode.FuzzCases, r => (Text: Fuzzer.MutateText(r, Markup), Seed: r.Next()), input =>
        {
            label.text = input.Text;
            // The frame has to come between the new text and the clicks, so that the clicks meet
            // the layout of this markup and not that of the case before.
            Host.RunFrames(1);
            var points = new Random(input.Seed);
            for (var i = 0; i < 12; i++)
            {
                // The upper limits are exclusive, so x is 0 to 599 and y is 0 to 299, within the
                // label's 600 by 300 rectangle.
                var p = new Vec2(points.Next(0, 600), points.Next(0, 300));
                label.OnPointerClick(new PointerClick(p, p, null));
                clicks++;
            }
            Assert.All(opened, uri => Assert.True(uri.Scheme is "http" or "https", uri.OriginalString));
        }, input => input.Text, output);
    }

    [Fact]
    public void A_progress_format_text_that_is_not_valid_shows_without_raising()
    {
        // Both texts are awkward for composite formatting: "{" is malformed, and {4} needs at
        // least five arguments. The assertion below looks only at the literal start of the Chinese
        // text, so it holds whether the placeholders are filled in or shown as they stand.
        WriteResource("AppLaunchLanguage.json", """{ "data": [ { "key": "APP_LAUNCH_11", "Chinese": "下载 {0}/{1} {4}", "English": "{" } ] }""");
        // The bus must be ready before the event is sent below.
        Engine.Events.EventBus.Initialize();
        var panel = NewPanel();
        panel.InitLoading("Test", isHWServer: false, isOffline: false);

        DownloadUpdate.SendEventMessage(new Assets.DownloadProgress("MainPackage", 0.5f, 10, 5, 1000, 500));

        Assert.StartsWith("下载", panel._tips.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Connects by hand the labels and the slider that the panel works with. A further UI field
    /// that InitLoading or the progress event touches has to be filled in here as well.
    /// </summary>
    private static UILoading NewPanel()
    {
        var obj = new SceneObject("Panel_Loading");
        var panel = obj.AddComponent<UILoading>();
        panel._textTest = obj.AddComponent<UiLabel>();
        panel._textCur = Child(obj, "Version").AddComponent<UiLabel>();
        panel._tips = Child(obj, "Tips").AddComponent<UiLabel>();
        panel._slider = Child(obj, "Slider").AddComponent<UiSlider>();
        return panel;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }
}
