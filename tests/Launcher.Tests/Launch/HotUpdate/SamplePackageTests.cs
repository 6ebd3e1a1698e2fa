using Assets;
using Engine;
using Engine.Scenes;
using Engine.Ui;
using FirstPackage;

namespace Launcher.Tests.Launch.HotUpdate;

/// <summary>
/// The sample's package as the build makes it (samples/Content, built into this project's output like the
/// executable's built-in copy): its code is loaded from the package, its start-up methods run, and its
/// main scene comes up with the sample's components. The sample assembly can be loaded once per process,
/// so the whole hand-over is one test.
/// </summary>
[Collection("World")]
public sealed class SamplePackageTests : HotUpdateWorldTest
{
    private const string MainScene = "Assets/MainPackage/Scenes/Main" + SceneFile.Extension;

    private static string BuiltinRoot => Path.Combine(AppContext.BaseDirectory, "BuiltinPackages");

    [Fact]
    public void The_sample_code_loads_from_its_package_and_its_main_menu_shows_the_launch_and_quits()
    {
        var language = AppInfo.SystemLanguage;
        try
        {
            AppInfo.SystemLanguage = SystemLanguage.ChineseSimplified;
            Preferences.SetString("PackageVersion", "sample-1");
            Preferences.SetString("isHWServer", "1");
            var screen = Host.AttachScreen(1280, 720);
            OpenPackage(BuiltinRoot, File.ReadAllText(Path.Combine(BuiltinRoot, "MainPackage.trusted-key.txt")).Trim());

            foreach (var name in new[] { "LoadMetadataForAOTAssemblies", "LoadHotUpdateDLLs", "ExecuteStartupMethods" })
            {
                Assert.Null(RunRoutine(name).Fault);
            }
            Assert.Equal(
                [
                    "补充元数据:Engine.dll.bytes. mode:Superset ret:OK",
                    "补充元数据:Engine.Ui.dll.bytes. mode:Superset ret:OK",
                    "补充元数据:Assets.dll.bytes. mode:Superset ret:OK",
                ],
                InfoLines("补充元数据:"));
            Assert.Contains("加载热更程序集完成", Lines(LogLevel.Info));
            Assert.Equal(["执行初始化方法完成：SampleGame.SampleGame.Boot.CaptureLaunch", "执行初始化方法完成：SampleGame.SampleGame.Boot.ChooseLanguage"],
                InfoLines("执行初始化方法完成："));
            Assert.Contains("SampleGame: package sample-1, overseas servers", Lines(LogLevel.Info));

            var scene = AssetManager.LoadSceneAsync(MainScene);
            Assert.True(Host.RunUntil(() => scene.IsDone, 2000));
            Assert.True(scene.Status == OperationStatus.Succeed, scene.LastError);
            var menu = Assert.Single(World.RootObjects);
            var info = menu.FindChild("PackageInfo")!.GetComponent<UiLabel>()!;
            Assert.True(Host.RunUntil(() => info.text == "资源版本 sample-1 · 海外服务器", 2000), info.text);
            Assert.Equal("星海远航", menu.FindChild("Title")!.GetComponent<UiLabel>()!.text);
            // The scene's own components come from the assembly that was loaded from bytes.
            Assert.Contains(menu.Components, c => c.GetType().FullName == "SampleGame.MainMenu" && c.GetType().Assembly.Location.Length == 0);
            Assert.Empty(Lines(LogLevel.Error));

            var glow = menu.FindChild("GlowBlue")!.GetComponent<RectLayout>()!;
            var before = glow.offset;
            Host.AdvanceSeconds(2);
            Host.RunFrames(1);
            Assert.NotEqual(before, glow.offset);

            var quit = menu.FindChild("QuitButton")!.GetComponent<RectLayout>()!.ScreenRect;
            screen.Pointer.Click(new Vec2(quit.X + (quit.Width / 2), quit.Y + (quit.Height / 2)));
            Assert.True(AppInfo.QuitRequested);
        }
        finally
        {
            AppInfo.SystemLanguage = language;
        }
    }
}
