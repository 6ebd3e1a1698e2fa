/*
 * Starts the built launcher as a separate process and judges it by exit code, error output, log
 * file and screenshot. Tests that need their own resources build a folder with Resources, pass it
 * together with Data on the command line through Run, and read the results once the process has
 * ended. Two further tests start nothing: they compare shipped files with each other, namely the
 * build settings with the development host's secrets and the package manifest with its signature.
 */
using Assets.Format;
using Engine.Desktop;
using LauncherApp;
using SkiaSharp;

namespace Launcher.App.Tests;

/// <summary>The built executable, run as a user would: headless, with its own resource and data folders.</summary>
public sealed class ExecutableTests : IDisposable
{
    /// <summary>
    /// The background is anchored from 0,0 to 1,1 with no size of its own, so it fills the canvas
    /// and the centre pixel must have its colour.
    /// </summary>
    private const string GreenScene = """
        { "name": "Launch", "objects": [ { "name": "Canvas",
            "components": [ { "type": "Engine.Ui.UiCanvas" }, { "type": "Engine.Ui.CanvasScaler" } ],
            "children": [ { "name": "Background", "components": [
              { "type": "Engine.Ui.RectLayout", "fields": { "anchors": [0, 0, 1, 1], "size": [0, 0] } },
              { "type": "Engine.Ui.UiImage", "fields": { "color": "#20C040" } } ] } ] } ] }
        """;

    /// <summary>
    /// The test framework creates a new instance for each test, so every test has its own folder
    /// for resources, data and screenshots.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("launcher-exe-").FullName;

    [Fact]
    public void Headless_it_opens_the_packaged_launch_scene_and_writes_a_screenshot()
    {
        var resources = Resources(scene: GreenScene);
        var shot = Path.Combine(_folder, "shot.png");

        var (code, _, error) = Run($"--headless --size=320x200 --screenshot={shot} --screenshot-frame=3 --quit-after-screenshot --resources={resources} --data={Data}");

        // The process's error output is the failure message, since the exit code alone would not
        // tell the cause.
        Assert.True(code == DesktopApp.ExitOk, error);
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((320, 200), (bitmap.Width, bitmap.Height));
        // 160,100 is the centre of the 320x200 picture, and the colour is the #20C040 of the
        // scene.
        Assert.Equal(new SKColor(0x20, 0xC0, 0x40), bitmap.GetPixel(160, 100));
        Assert.True(File.Exists(Path.Combine(Data, LauncherStartup.LogFileName)));
    }

    [Fact]
    public void In_a_window_the_shipped_launch_scene_asks_for_consent()
    {
        var shot = Path.Combine(_folder, "window.png");

        // Without --headless a window opens, and without --resources the launcher uses the
        // resources it ships with.
        var (code, _, error) = Run($"--screenshot={shot} --screenshot-frame=10 --quit-after-screenshot --data={Data}");

        Assert.True(code == DesktopApp.ExitOk, error);
        using var bitmap = SKBitmap.Decode(shot);
        // The agree button of the consent panel, right of the centre near the panel's foot.
        var agree = bitmap.GetPixel(bitmap.Width * 800 / 1280, bitmap.Height * 510 / 720);
        // The check asks for clearly more blue than red, not an exact colour; white or grey gives
        // a difference of 0 and fails.
        Assert.True(agree.Blue > agree.Red + 100, $"no consent panel's agree button on screen: {agree}");
        // Nothing stands between the equals sign and the comma because the installer name is empty
        // in this run.
        Assert.Contains("installer = , false", File.ReadAllText(Path.Combine(Data, LauncherStartup.LogFileName)));
    }

    [Fact]
    public void Without_a_launch_scene_it_names_what_is_missing_and_fails()
    {
        // The folder still receives the build settings, so the scene is the only thing missing.
        var (code, _, error) = Run($"--headless --frames=1 --resources={Resources(scene: null)} --data={Data}");

        Assert.Equal(DesktopApp.ExitStartFailed, code);
        Assert.Contains(LauncherStartup.LaunchSceneResource, error);
    }

    [Fact]
    public void An_unknown_option_is_a_usage_error()
    {
        var (code, _, error) = Run("--headless --no-such-option");

        Assert.Equal(DesktopApp.ExitUsage, code);
        Assert.Contains("--no-such-option", error);
    }

    [Fact]
    public void The_shipped_build_settings_carry_the_demo_secrets_of_the_development_host()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "BuildSettings.json");
        // The path climbs six folders from the test output folder, so it depends on how deep that
        // folder lies.
        var demo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../../tools/DevHost/demo-secrets.json"));
        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(shipped));
        using var secrets = System.Text.Json.JsonDocument.Parse(File.ReadAllText(demo));

        Assert.Equal(secrets.RootElement.GetProperty("RequestSignSalt").GetString(), settings.RootElement.GetProperty("RequestSignSalt").GetString());
        // The same value has a different property name in each file: secretKey for the host,
        // PayloadKeyText for the launcher.
        Assert.Equal(secrets.RootElement.GetProperty("secretKey").GetString(), settings.RootElement.GetProperty("PayloadKeyText").GetString());
    }

    [Fact]
    public void The_built_in_package_ships_signed_with_the_key_the_build_settings_trust()
    {
        var output = LauncherProcess.Output;
        var package = Path.Combine(output, "BuiltinPackages", "MainPackage");
        // The version file gives the names of the other two: version 1.0 would lead to
        // MainPackage_1.0.json and its .sig. Trim removes a line end that would otherwise become
        // part of the name.
        var version = File.ReadAllText(Path.Combine(package, "MainPackage.version")).Trim();
        var manifest = File.ReadAllBytes(Path.Combine(package, $"MainPackage_{version}.json"));
        var signature = File.ReadAllBytes(Path.Combine(package, $"MainPackage_{version}.json.sig"));
        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(output, "Resources", "BuildSettings.json")));
        using var key = ManifestSignature.ImportPublicKey(settings.RootElement.GetProperty("ManifestPublicKey").GetString()!);

        // The signature covers the exact bytes of the manifest, so even reformatting the JSON
        // means signing it again.
        Assert.True(ManifestSignature.Verify(manifest, signature, key));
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

    /// <summary>
    /// Only the path is made here; the folder is left for the launcher to create.
    /// </summary>
    private string Data => Path.Combine(_folder, "data");

    /// <summary>
    /// Always copies the shipped build settings, because the start needs them; a null scene leaves
    /// the launch scene out.
    /// </summary>
    private string Resources(string? scene)
    {
        var folder = Path.Combine(_folder, "resources");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Resources", "BuildSettings.json"), Path.Combine(folder, "BuildSettings.json"), overwrite: true);
        if (scene is not null)
        {
            File.WriteAllText(Path.Combine(folder, LauncherStartup.LaunchSceneResource), scene);
        }
        return folder;
    }

    /// <summary>
    /// Arguments are cut at spaces, so no value, including the temp folder's path, may contain one.
    /// </summary>
    private static (int Code, string Output, string Error) Run(string arguments)
        => LauncherProcess.Run(arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries));
}
