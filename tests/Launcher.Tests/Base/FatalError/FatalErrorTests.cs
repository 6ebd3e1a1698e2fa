/*
 * Tests the panel that explains why a launch cannot go on, using the launch interface loaded by
 * the constructor. Some tests call the panel directly, while one lets a failing main scene reach
 * it through the scene manager and the event system. Texts are read back from the labels, and the
 * pixel and mesh checks need a Frame after the panel is shown. The system language is set before
 * the panel is shown, because its texts are chosen by it.
 */
using Engine;
using Engine.Ui;
using FirstPackage.EventDefine;
using FirstPackage.Manager;
using FirstPackage.Panel;

namespace Launcher.Tests.Base.FatalError;

[Collection("World")]
public sealed class FatalErrorTests : PanelTest
{
    public FatalErrorTests() => LoadLaunchInterface();

    private static UIFatalError Panel => Find<UIFatalError>("Panel_FatalError");

    private static string Text(string name) => Find<UiLabel>($"Panel_FatalError/Card/{name}").text;

    [Fact]
    public void Failed_launch_shows_the_error_over_everything_and_its_button_quits()
    {
        AppInfo.SystemLanguage = SystemLanguage.ChineseSimplified;
        // Another panel is opened first, so that the error has something to cover.
        Find<UIUserProtocol>("Panel_UserProtocol").ShowPanel(false, "{0}{1}", "https://a.test/p", "https://a.test/u", () => { });

        Panel.ShowLaunchFailed("加载基础多语言配置失败");
        Frame();

        Assert.True(Panel.Owner.ActiveSelf);
        // Later siblings draw over earlier ones, so the last index means on top of everything in
        // the canvas.
        Assert.Equal(Canvas.Children.Count - 1, Panel.Owner.SiblingIndex);
        using (var shot = Screenshot.Take(Host, Screenshot.PathFor(TempFolder, "launch-failed-1280x720")))
        {
            foreach (var (name, text) in new[] { ("Text_Title", "启动失败"), ("Text_Detail", "加载基础多语言配置失败"), ("Button_Quit/Text_Quit", "退出") })
            {
                var label = Find<UiLabel>($"Panel_FatalError/Card/{name}");
                Assert.Equal(text, label.text);
                // Comparing texts alone would miss characters that the font cannot draw or that
                // something covers; here no glyph quad of the label may lack pixels in its colour.
                Assert.Empty(shot.QuadsWithoutInk(label, label.color));
            }
        }
        // Showing the error must not quit by itself; only the click below may request it.
        Assert.False(AppInfo.QuitRequested);

        ClickOn(Find("Panel_FatalError/Card/Button_Quit"));

        Assert.True(AppInfo.QuitRequested);
    }

    /// <summary>
    /// An unknown language falls back to English, and Traditional Chinese gets the Chinese texts.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Cannot continue", "Missing settings: ProtocolDesc", "Quit")]
    [InlineData(SystemLanguage.Unknown, "Cannot continue", "Missing settings: ProtocolDesc", "Quit")]
    [InlineData(SystemLanguage.ChineseTraditional, "无法继续", "缺少的设置：ProtocolDesc", "退出")]
    public void Missing_consent_texts_are_explained_in_the_system_language(SystemLanguage language, string title, string detail, string quit)
    {
        AppInfo.SystemLanguage = language;

        Panel.ShowConsentTextsMissing("ProtocolDesc");

        Assert.Equal(title, Text("Text_Title"));
        Assert.Equal(detail, Text("Text_Detail"));
        Assert.Equal(quit, Text("Button_Quit/Text_Quit"));
        Assert.NotEmpty(Text("Text_Message"));
    }

    [Fact]
    public void A_main_scene_that_cannot_load_leaves_the_launch_interface_showing_why()
    {
        AppInfo.SystemLanguage = SystemLanguage.English;
        // The scene is valid JSON in a package that can be found, so the load fails only on the
        // component type that does not exist.
        EditorMainPackage.Make(Host, TempFolder, new Dictionary<string, string>
        {
            [SceneChangeManager.MainScenePath] = """{ "objects": [ { "name": "MainRoot", "components": [ { "type": "Game.NotShipped" } ] } ] }""",
        });
        // Reading Instance creates the manager, which listens for the message; without this line
        // the message would find no listener and the panel would stay hidden.
        _ = SceneChangeManager.Instance;

        SceneEventDefine.ChangeToHomeScene.SendEventMessage();

        Assert.True(Host.RunUntil(() => Panel.Owner.ActiveSelf, 600), "the error panel was not shown");
        Assert.Equal("Launch failed", Text("Text_Title"));
        Assert.Contains("unknown component type 'Game.NotShipped'", Text("Text_Detail"), StringComparison.Ordinal);
        var errors = Lines(LogLevel.Error);
        // The order matters: first the loader's own error with package and path, then the line
        // saying that the launch stops because of it.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith($"cannot load {SceneChangeManager.MainScenePath} from MainPackage: ", errors[0], StringComparison.Ordinal);
        Assert.StartsWith($"The main scene {SceneChangeManager.MainScenePath} could not be loaded, so the launch stops: ", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Error_text_is_shown_as_written_even_when_it_looks_like_markup()
    {
        Panel.ShowLaunchFailed("bad <color=red>x</color>");
        Frame();

        // Tags must be drawn as ordinary characters. The expected text leaves out the space
        // because a space gets no quad: 3 + 11 + 1 + 8 = 23 quads. Read as markup, only the 4
        // letters would remain.
        Assert.Equal("bad<color=red>x</color>".Length, Find<UiLabel>("Panel_FatalError/Card/Text_Detail").Mesh.QuadCount);
    }
}
