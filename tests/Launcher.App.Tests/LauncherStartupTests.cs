/*
 * Drives the launcher's start in process against a temporary resource folder and checks what it
 * leaves in the world, the application info and the log. Prepare is optional work done ahead and
 * Start does the launch itself, so several tests run with and without Prepare and expect the same
 * outcome. Failures must surface from Start and leave no root object behind. The shared collection
 * keeps the static world and settings from being used by two tests at once.
 */
using Engine;
using FirstPackage;
using LauncherApp;
using TestSupport;

namespace Launcher.App.Tests;

[Collection("World")]
public sealed class LauncherStartupTests : WorldTest, IDisposable
{
    private const string Scene = """{ "name": "Launch", "objects": [ { "name": "LaunchRoot" } ] }""";

    /// <summary>
    /// Runs after the base constructor and before each test case, so a test about missing build
    /// settings has to delete this file again.
    /// </summary>
    public LauncherStartupTests()
    {
        WriteResource("BuildSettings.json", """{ "InstallerName": "com.example.store" }""");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_launch_scene_loads_from_the_resources_with_the_builds_installer_name(bool preparedFirst)
    {
        WriteResource(LauncherStartup.LaunchSceneResource, Scene);
        var options = new LauncherOptions { ResourcesFolder = PackagedResources.RootFolder };
        if (preparedFirst)
        {
            await LauncherStartup.Prepare(options);
        }

        LauncherStartup.Start(options);

        // Exactly one root means that the scene was loaded once, even if Prepare had already read
        // it.
        Assert.Equal("LaunchRoot", Assert.Single(World.RootObjects).Name);
        Assert.Equal("com.example.store", AppInfo.InstallerName);
        Assert.Equal(Path.Combine(AppInfo.PersistentDataPath, LauncherStartup.LogFileName), Log.FilePath);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_missing_launch_scene_is_named(bool preparedFirst)
    {
        if (preparedFirst)
        {
            // Prepare must complete without throwing although the scene is missing; the await
            // would rethrow its exception here and fail the test before Start is reached.
            await LauncherStartup.Prepare(new LauncherOptions());
        }

        var error = Assert.Throws<FileNotFoundException>(() => LauncherStartup.Start(new LauncherOptions()));

        Assert.Contains(LauncherStartup.LaunchSceneResource, error.Message);
        Assert.Empty(World.RootObjects);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Missing_build_settings_stop_the_start(bool preparedFirst)
    {
        File.Delete(Path.Combine(PackagedResources.RootFolder, "BuildSettings.json"));
        WriteResource(LauncherStartup.LaunchSceneResource, Scene);
        if (preparedFirst)
        {
            await LauncherStartup.Prepare(new LauncherOptions());
        }

        var error = Assert.Throws<IOException>(() => LauncherStartup.Start(new LauncherOptions()));

        Assert.Contains("BuildSettings", error.Message);
        Assert.Empty(World.RootObjects);
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_stops_the_guarded_start_and_not_the_work_before_it()
    {
        WriteResource(LauncherStartup.LaunchSceneResource, Scene);
        // A plain file where a parent folder is expected makes creating the data folder fail,
        // without relying on permissions.
        var blocker = Path.Combine(TempFolder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var data = Path.Combine(blocker, "data");

        var options = new LauncherOptions { DataFolder = data };
        // Both early steps meet the unusable folder first, and neither may throw; only Start
        // reports it, with the folder's path in the message.
        Engine.Desktop.StartupJit.Begin(data);
        await LauncherStartup.Prepare(options);
        var error = Assert.Throws<IOException>(() => LauncherStartup.Start(options));

        Assert.StartsWith($"the data folder {data} cannot be used: ", error.Message, StringComparison.Ordinal);
        Assert.Empty(World.RootObjects);
    }

    [Fact]
    public async Task A_faulty_launch_scene_read_ahead_is_reported_by_the_start()
    {
        // The text is broken JSON, so reading ahead meets the fault first, but it has to be kept
        // until Start raises it as a scene error.
        WriteResource(LauncherStartup.LaunchSceneResource, "{ not json");
        await LauncherStartup.Prepare(new LauncherOptions());

        var error = Assert.Throws<Engine.Scenes.SceneLoadException>(() => LauncherStartup.Start(new LauncherOptions()));

        Assert.Contains("is not valid JSON", error.Message);
        Assert.Empty(World.RootObjects);
    }

    /// <summary>
    /// Listing IDisposable again on this class makes a call through the interface land here, so the
    /// log file is closed before the base cleans up. The inner call binds to the inherited public
    /// method, so it does not recurse.
    /// </summary>
    void IDisposable.Dispose()
    {
        Log.CloseFile();
        Dispose();
    }
}
