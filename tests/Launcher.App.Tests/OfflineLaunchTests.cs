using Engine.Desktop;

namespace Launcher.App.Tests;

/// <summary>
/// The whole road of one launch in the real executable, headless and offline: the shipped launch scene,
/// the built-in package, its hot-update code and start-up methods, and the change to its main scene.
/// </summary>
public sealed class OfflineLaunchTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("launcher-offline-").FullName;

    [Fact]
    public void An_offline_store_installation_runs_from_the_launch_scene_to_the_main_scene()
    {
        var resources = Path.Combine(_folder, "resources");
        Directory.CreateDirectory(resources);
        foreach (var file in Directory.GetFiles(Path.Combine(LauncherProcess.Output, "Resources")))
        {
            File.Copy(file, Path.Combine(resources, Path.GetFileName(file)));
        }
        LauncherProcess.EditJson(Path.Combine(resources, "AppLaunchSetting.json"), s => s["AssetOffline"] = true);
        LauncherProcess.EditJson(Path.Combine(resources, "BuildSettings.json"), s => s["InstallerName"] = "com.android.vending");
        var data = Path.Combine(_folder, "data");

        var (code, _, error) = LauncherProcess.Run("--headless", "--frames=600", "--resources=" + resources, "--data=" + data);

        Assert.True(code == DesktopApp.ExitOk, error);
        var log = File.ReadAllText(Path.Combine(data, "launcher.log"));
        Assert.Contains("，热更完成，进入主菜单", log);
        Assert.Contains("加载热更程序集完成", log);
        Assert.DoesNotContain("[error]", log);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
