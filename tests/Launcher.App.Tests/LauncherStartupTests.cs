using Engine;
using FirstPackage;
using LauncherApp;
using TestSupport;

namespace Launcher.App.Tests;

[Collection("World")]
public sealed class LauncherStartupTests : WorldTest, IDisposable
{
    private const string Scene = """{ "name": "Launch", "objects": [ { "name": "LaunchRoot" } ] }""";

    public LauncherStartupTests()
    {
        WriteResource("BuildSettings.json", """{ "InstallerName": "com.example.store" }""");
    }

    [Fact]
    public void The_launch_scene_loads_from_the_resources_with_the_builds_installer_name()
    {
        WriteResource(LauncherStartup.LaunchSceneResource, Scene);

        LauncherStartup.Start(new LauncherOptions { ResourcesFolder = PackagedResources.RootFolder });

        Assert.Equal("LaunchRoot", Assert.Single(World.RootObjects).Name);
        Assert.Equal("com.example.store", AppInfo.InstallerName);
        Assert.Equal(Path.Combine(AppInfo.PersistentDataPath, LauncherStartup.LogFileName), Log.FilePath);
    }

    [Fact]
    public void A_missing_launch_scene_is_named()
    {
        var error = Assert.Throws<FileNotFoundException>(() => LauncherStartup.Start(new LauncherOptions()));

        Assert.Contains(LauncherStartup.LaunchSceneResource, error.Message);
        Assert.Empty(World.RootObjects);
    }

    [Fact]
    public void Missing_build_settings_stop_the_start()
    {
        File.Delete(Path.Combine(PackagedResources.RootFolder, "BuildSettings.json"));
        WriteResource(LauncherStartup.LaunchSceneResource, Scene);

        var error = Assert.Throws<IOException>(() => LauncherStartup.Start(new LauncherOptions()));

        Assert.Contains("BuildSettings", error.Message);
        Assert.Empty(World.RootObjects);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_stops_the_guarded_start_and_not_the_profiling_before_it()
    {
        WriteResource(LauncherStartup.LaunchSceneResource, Scene);
        var blocker = Path.Combine(TempFolder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var data = Path.Combine(blocker, "data");

        Engine.Desktop.StartupJit.Begin(data);
        var error = Assert.Throws<IOException>(() => LauncherStartup.Start(new LauncherOptions { DataFolder = data }));

        Assert.StartsWith($"the data folder {data} cannot be used: ", error.Message, StringComparison.Ordinal);
        Assert.Empty(World.RootObjects);
    }

    void IDisposable.Dispose()
    {
        Log.CloseFile();
        Dispose();
    }
}
