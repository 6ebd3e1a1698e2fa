/*
 * Checks the launch scene's wiring, hidden panels and drawn text in a headless world. The
 * constructor loads the scene without its entry object, and the tests then drive the panels by
 * direct calls and by messages on the event bus. A test that looks at drawing changes the panels
 * first, runs one frame so that layouts and glyph meshes are current, and then reads a screenshot
 * or the mesh. AssertDrawn ties the two together by probing the PNG where the label's mesh places
 * its glyphs, while the resize theory works from mesh and rectangle positions alone.
 */
using Engine;
using Engine.Scenes;
using Engine.Ui;
using FirstPackage;
using FirstPackage.CustomComponent;
using FirstPackage.Panel;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace Launcher.Tests.Launch;

/// <summary>
/// Test classes with the same collection name don't run in parallel with each other, which matters
/// because World, Preferences and the event bus are reached through static members.
/// </summary>
[Collection("World")]
public sealed class LaunchSceneTests : PanelTest
{
    /// <summary>
    /// The colour expected of the filled part of the progress bar and of the links. The colour tags
    /// in the consent texts below spell out the same value, so the two have to change together.
    /// </summary>
    private static readonly UiColor Accent = UiColor.Parse("#3A8DFF");

    /// <summary>
    /// xunit builds a new instance for each test and each theory row, so a panel changed by one
    /// case is loaded anew for the next.
    /// </summary>
    public LaunchSceneTests() => LoadLaunchInterface();

    [Fact]
    public void Whole_scene_loads_with_the_entry_component_referring_to_the_canvas_and_the_two_panels()
    {
        // Loads the unedited text, because the constructor's load has removed the object with
        // AppLaunch and Assert.Single would find none.
        SceneLoader.Load(SceneText, "Launch.scene", SceneLoadMode.Single);

        var entry = Assert.Single(World.FindComponents<AppLaunch>());
        Assert.Same(Canvas.GetComponent<UiCanvas>(), entry.baseCanvas);
        Assert.Same(Find<UILoading>("Panel_Loading"), entry.uiLoading);
        Assert.Same(Find<UIUserProtocol>("Panel_UserProtocol"), entry.uiUserProtocol);
    }

    [Fact]
    public void Panels_that_wait_for_the_launch_start_hidden_with_the_parts_they_need()
    {
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal(new Vec2(1280, 720), scaler.referenceResolution);
        Assert.True(Find("Panel_Loading").ActiveSelf);
        // The bar probes in the loading screenshot test depend on this value.
        Assert.Equal(0.8f, Find<UILoading>("Panel_Loading").downloadProg);

        var template = Find("Panel_Loading/Panel_MessageBox");
        Assert.False(template.ActiveSelf);
        Assert.NotNull(template.FindChild("Box/Text_Title")!.GetComponent<UiLabel>());
        Assert.NotNull(template.FindChild("Box/Text_Content")!.GetComponent<UiLabel>());
        Assert.NotNull(template.FindChild("Box/Con_Button/Button_Confirm")!.GetComponent<UiButton>());
        Assert.NotNull(template.FindChild("Box/Con_Button/Button_Confirm/Text_Confirm")!.GetComponent<UiLabel>());

        Assert.False(Find("Panel_UserProtocol").ActiveSelf);
        // IsType demands exactly HyperlinkText, so a plain UiLabel in this field, which could not
        // open links, fails here.
        Assert.IsType<HyperlinkText>(Find<UIUserProtocol>("Panel_UserProtocol").Text_View);
        Assert.False(Find("Panel_FatalError").ActiveSelf);
        Assert.Same(Find<UIFatalError>("Panel_FatalError"), UIFatalError.InScene);
    }

    [Fact]
    public void Loading_screenshot_shows_the_marker_the_step_line_the_version_and_the_bar()
    {
        Preferences.SetString("inDebugMode", "1");
        var panel = Find<UILoading>("Panel_Loading");
        panel.InitLoading("Test", isHWServer: false, isOffline: false);
        panel.SetVersion("1.0.3");
        // The sizes are whole steps of 1024 * 1024 bytes: 10_485_760 is 10.0 MB and 1_572_864 is
        // 1.5 MB, as the tips line is expected to print them.
        Engine.Events.EventBus.Send(new DownloadUpdate
        {
            TotalDownloadCount = 10, CurrentDownloadCount = 3, TotalDownloadSizeBytes = 10_485_760, CurrentDownloadSizeBytes = 1_572_864,
        });
        Frame();

        using var shot = Screenshot.Take(Host, Screenshot.PathFor(TempFolder, "loading-1280x720"));

        AssertDrawn(shot, "Panel_Loading/Text_Marker", "测试服[调试模式]");
        AssertDrawn(shot, "Panel_Loading/Text_Version", "1.0.3");
        AssertDrawn(shot, "Panel_Loading/Progress/Text_Tips", "正在下载更新：3/10 个文件（1.5 MB / 10.0 MB）");
        AssertDrawn(shot, "Panel_Loading/Logo/Text_Name", "First Package");
        var bar = Find<RectLayout>("Panel_Loading/Progress/Slider_Progress").ScreenRect;
        var middle = bar.Y + (bar.Height / 2);
        // Three of ten files is 0.3, and times the scene's downloadProg of 0.8 that gives 0.24, so
        // the probe at 20% of the width must be filled and the one at 30% must not. The share by
        // size, 0.15, would leave the first probe unfilled.
        Assert.Equal(Accent, shot.At(new Vec2(bar.X + (bar.Width * 0.2f), middle)));
        Assert.NotEqual(Accent, shot.At(new Vec2(bar.X + (bar.Width * 0.3f), middle)));
    }

    [Fact]
    public void Update_notice_screenshot_shows_its_title_text_and_button_over_the_panel()
    {
        var panel = Find<UILoading>("Panel_Loading");
        panel.InitLoading("Release", isHWServer: true, isOffline: false);
        ShowUpdateMessageBox.SendEventMessage("1.0.4", "New season: two maps and a faster start.");
        Frame();

        using var shot = Screenshot.Take(Host, Screenshot.PathFor(TempFolder, "update-notice-1280x720"));

        // The shown box is taken by position, as the last child, and not by the Panel_MessageBox
        // path, which names the box that the scene holds inactive.
        var box = Find("Panel_Loading").Children.Last();
        AssertDrawn(shot, box.FindChild("Box/Text_Title")!.GetComponent<UiLabel>()!, "What's new");
        AssertDrawn(shot, box.FindChild("Box/Text_Content")!.GetComponent<UiLabel>()!, "New season: two maps and a faster start.");
        AssertDrawn(shot, box.FindChild("Box/Con_Button/Button_Confirm/Text_Confirm")!.GetComponent<UiLabel>()!, "Got it");
        Assert.Equal("", Find<UiLabel>("Panel_Loading/Text_Marker").text);
    }

    [Fact]
    public void Consent_screenshot_shows_the_title_the_description_with_coloured_links_and_both_buttons()
    {
        var consent = Find<UIUserProtocol>("Panel_UserProtocol");
        consent.ShowPanel(false, "欢迎！请阅读<a href={0}><color=#3A8DFF>《隐私政策》</color></a>和<a href={1}><color=#3A8DFF>《用户协议》</color></a>。",
            "https://example.test/privacy", "https://example.test/agreement", () => { });
        Frame();

        using var shot = Screenshot.Take(Host, Screenshot.PathFor(TempFolder, "consent-1280x720"));

        AssertDrawn(shot, "Panel_UserProtocol/Card/Text_Title", "温馨提示");
        var body = Find<HyperlinkText>("Panel_UserProtocol/Card/Text_View");
        // AssertDrawn doesn't fit here, since the label's text still contains the markup and its
        // glyphs have two colours. The visible sentence has no spaces, so its 20 characters must
        // give 20 quads.
        Assert.Equal("欢迎！请阅读《隐私政策》和《用户协议》。".Length, body.Mesh.QuadCount);
        // Quads 0 to 5 are the six characters before the first link and use the label's own
        // colour.
        Assert.Empty(shot.QuadsWithoutInk(body, body.color, 0, 6));
        foreach (var link in body.Links)
        {
            // EndIndex is exclusive, so the difference is the link's glyph count: the first link
            // runs from 6 to 12 and has six quads.
            Assert.Empty(shot.QuadsWithoutInk(body, Accent, link.StartIndex, link.EndIndex - link.StartIndex));
        }
        AssertDrawn(shot, "Panel_UserProtocol/Card/Buttons/Button_Agree/Text_Agree", "同意并继续");
        AssertDrawn(shot, "Panel_UserProtocol/Card/Buttons/Button_Close/Text_Close", "不同意并退出");
    }

    public static TheoryData<string, int, int> ScreensAndSizes()
    {
        // Four screens times eight sizes gives 32 cases. The sizes run from square, 720x720, to
        // wider than the 16:9 reference, 2560x1080, so that both narrow and wide windows put the
        // scaling to the test.
        var cases = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "loading", "notice", "consent", "fatal" })
        {
            foreach (var (width, height) in new[] { (1280, 720), (1024, 768), (800, 600), (1366, 768), (1920, 1080), (2560, 1080), (2560, 1600), (720, 720) })
            {
                cases.Add(screen, width, height);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void Every_text_fits_its_rectangle_and_every_button_the_window_when_resized(string screen, int width, int height)
    {
        Host.AttachScreen(width, height);
        // The match depends on the window's shape and must be set before the frame below, which
        // lays out the canvas with it.
        Canvas.GetComponent<CanvasScaler>()!.widthOrHeightMatch = CanvasMatch.For(width, height);
        Show(screen);
        Frame();
        // The picture is for people to look at; the checks below don't read it back.
        Host.SaveScreenshot(Screenshot.PathFor(TempFolder, $"{screen}-{width}x{height}"));

        var window = new UiRect(0, 0, width, height);
        foreach (var label in Canvas.GetComponentsInChildren<UiLabel>())
        {
            var own = label.Layout.ScreenRect;
            for (var q = 0; q < label.Mesh.QuadCount; q++)
            {
                // A glyph has four vertices, the first its top-left corner and the third its
                // bottom-right: quad 3 uses vertices 12 and 14.
                var topLeft = Screenshot.LocalToScreen(label.Layout, label.Mesh.GetPosition(q * 4));
                var bottomRight = Screenshot.LocalToScreen(label.Layout, label.Mesh.GetPosition((q * 4) + 2));
                Assert.True(Inside(own, topLeft) && Inside(own, bottomRight), $"'{label.Name}' glyph {q} at {topLeft}..{bottomRight} leaves its rectangle {own}");
                // Checked apart from the label's rectangle, because a glyph can lie inside a
                // rectangle that itself sticks out of the window.
                Assert.True(Inside(window, topLeft) && Inside(window, bottomRight), $"'{label.Name}' glyph {q} leaves the window");
            }
        }
        foreach (var button in Canvas.GetComponentsInChildren<UiButton>())
        {
            var rect = button.Owner.GetComponent<RectLayout>()!.ScreenRect;
            Assert.True(Inside(window, rect.Position) && Inside(window, new Vec2(rect.Right, rect.Bottom)), $"'{button.Name}' at {rect} leaves the window");
        }
    }

    /// <summary>One screen of the launch, with the longest texts it shows in practice.</summary>
    private static void Show(string screen)
    {
        Preferences.SetString("inDebugMode", "1");
        var panel = Find<UILoading>("Panel_Loading");
        panel.InitLoading("Pre", isHWServer: screen == "notice", isOffline: true);
        panel.SetVersion("1.0.3");
        // The total is above int.MaxValue (2,147,483,647), so the message also covers a download
        // whose size an int can't hold.
        Engine.Events.EventBus.Send(new DownloadUpdate
        {
            TotalDownloadCount = 1234, CurrentDownloadCount = 1000, TotalDownloadSizeBytes = 3_500_000_000, CurrentDownloadSizeBytes = 2_000_000_000,
        });
        // "loading" has no case, since the steps above already bring up its texts; the other
        // screens come on top of that state.
        switch (screen)
        {
            case "notice":
                ShowUpdateMessageBox.SendEventMessage("1.0.4", "This update adds the winter season with two new maps, rebalances every vehicle, "
                    + "fixes the rare crash on leaving a match and makes the first start noticeably faster.");
                break;
            case "consent":
                // Passing true selects the longer of the two titles, 协议更新通知 instead of 温馨提示.
                Find<UIUserProtocol>("Panel_UserProtocol").ShowPanel(true,
                    "欢迎使用！在您开始游戏之前，请仔细阅读并充分理解<a href={0}><color=#3A8DFF>《隐私政策》</color></a>和"
                    + "<a href={1}><color=#3A8DFF>《用户协议》</color></a>。我们会严格按照上述条款收集和使用您的信息，仅用于为您提供游戏服务并改进游戏体验。"
                    + "点击“同意并继续”即表示您已阅读并同意全部条款。",
                    "https://a.test/p", "https://a.test/u", () => { });
                break;
            case "fatal":
                Find<UIFatalError>("Panel_FatalError").ShowLaunchFailed("加载基础多语言配置失败，确认在Resources下存在AppLaunchLanguage.json文件，且文件内容不为空");
                break;
        }
    }

    /// <summary>
    /// Allows half a pixel on each side for rounding in the scaled layout: in a window 1280 wide, x
    /// may run from -0.5 to 1280.5.
    /// </summary>
    private static bool Inside(UiRect bounds, Vec2 p)
        => p.X >= bounds.X - 0.5f && p.X <= bounds.Right + 0.5f && p.Y >= bounds.Y - 0.5f && p.Y <= bounds.Bottom + 0.5f;

    private static void AssertDrawn(Screenshot shot, string path, string text) => AssertDrawn(shot, Find<UiLabel>(path), text);

    /// <summary>The label holds the text, has a quad for each of its characters but spaces, and every quad shows ink.</summary>
    private static void AssertDrawn(Screenshot shot, UiLabel label, string text)
    {
        Assert.Equal(text, label.text);
        // Holds for single-line text without markup: "First Package" has 13 characters and must
        // have 12 quads.
        Assert.Equal(text.Count(c => c != ' '), label.Mesh.QuadCount);
        // Compares with the label's one colour, so a text with colour tags needs separate ranges,
        // as in the consent test.
        Assert.Empty(shot.QuadsWithoutInk(label, label.color));
    }
}
