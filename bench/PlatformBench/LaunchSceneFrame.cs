using Assets;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Events;
using Engine.Scenes;
using Engine.Ui;
using FirstPackage.EventDefine;
using FirstPackage.Model;
using FirstPackage.Panel;

namespace PlatformBench;

/// <summary>
/// One frame of the launcher's own launch interface at 1280x720 on the CPU path: the shipped launch
/// scene (background, title, version and server labels, the progress line and bar), without its launch
/// routine. A still frame lays out and draws it; a download frame first has the loading panel take a
/// progress message, as it does every frame while files arrive, so the progress line is rebuilt.
/// </summary>
[MemoryDiagnoser]
public class LaunchSceneFrame
{
    private const long TotalBytes = 500L << 20;

    private UiScreen _screen = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Log.ToConsole = false;
        // The scene names the launcher's components; scenes find types among the loaded assemblies.
        _ = typeof(FirstPackage.AppLaunch).Assembly;
        PackagedResources.RootFolder = Path.Combine(AppContext.BaseDirectory, "Resources");
        var scene = PackagedResources.Find(LauncherApp.LauncherStartup.LaunchSceneResource)!;
        SceneLoader.Load(File.ReadAllText(scene), scene, SceneLoadMode.Single);
        EngineObject.Destroy(World.RootObjects.Single(o => o.Name == "AppLaunch"));
        EventBus.Initialize();
        World.FindComponent<UILoading>()!.InitLoading(nameof(ServerType.Pre), isHWServer: false, isOffline: false);
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(1000, TotalBytes);
        _screen = new UiScreen(1280, 720);
        _screen.Draw();
    }

    [Benchmark(Baseline = true)]
    public void StillFrame() => _screen.Draw();

    [Benchmark]
    public void DownloadFrame()
    {
        _step = (_step + 1) % 1000;
        PatchEventDefine.DownloadUpdate.SendEventMessage(new DownloadProgress("MainPackage", _step / 1000f, 1000, _step, TotalBytes, TotalBytes * _step / 1000));
        _screen.Draw();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _screen.Dispose();
        World.Reset();
    }
}
