using Engine;
using Engine.Ui;
using FirstPackage.Panel;
using LauncherApp;
using TestSupport;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace Launcher.App.Tests;

/// <summary>
/// A whole launch in the test process on the headless host: the shipped launch scene and resources, the
/// built-in package offline, its hot-update code and start-up methods. The sample's code can be loaded
/// once per process, so this is the one launch here that runs the code in process.
/// </summary>
[Collection("World")]
public sealed class UpdateNoticeLaunchTests : WorldTest
{
    private const string HandOver = "，热更完成，进入主菜单";

    [Fact]
    public void An_open_update_notice_holds_the_hand_over_until_its_button_is_pressed()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(LauncherProcess.Output, "Resources")))
        {
            File.Copy(file, Path.Combine(PackagedResources.RootFolder, Path.GetFileName(file)));
        }
        // Offline, in the test environment (no second crash reporter) and with nothing to post to: no host is asked.
        LauncherProcess.EditJson(Path.Combine(PackagedResources.RootFolder, "AppLaunchSetting.json"), s => (s["AssetOffline"], s["ServerType"], s["SAServerUrl_Test"]) = (true, "Test", "http://127.0.0.1:9/analytics"));
        LauncherProcess.EditJson(Path.Combine(PackagedResources.RootFolder, "BuildSettings.json"), s => s["InstallerName"] = "com.android.vending");
        Preferences.SetString("isHWServer", "0");
        var screen = Host.AttachScreen(1280, 720);
        LauncherStartup.Start(new LauncherOptions { ResourcesFolder = PackagedResources.RootFolder });
        Host.RunFrames(1);

        // The version service's notice, as the patch flow passes it on while it runs.
        ShowUpdateMessageBox.SendEventMessage("1.0.1", "What is new");
        Assert.True(Host.RunUntil(() => Lines().Any(l => l.StartsWith("执行初始化方法完成：", StringComparison.Ordinal)), 3000), string.Join('\n', Lines()));
        Host.RunFrames(30);

        var loading = World.FindComponent<UILoading>()!;
        Assert.True(loading.isShowBox);
        Assert.DoesNotContain(Lines(), l => l.EndsWith(HandOver, StringComparison.Ordinal));

        var box = loading.Owner.Children.Single(c => c.Name == "Panel_MessageBox" && c.ActiveSelf);
        var button = box.FindChild("Box/Con_Button/Button_Confirm")!.GetComponent<RectLayout>()!.ScreenRect;
        screen.Pointer.Click(new Vec2(button.X + (button.Width / 2), button.Y + (button.Height / 2)));
        Host.RunFrames(2);

        Assert.False(loading.isShowBox);
        Assert.Contains(Lines(), l => l.EndsWith(HandOver, StringComparison.Ordinal));
        Assert.Empty(Lines(LogLevel.Error));
        Log.CloseFile();
    }
}
