using Assets;
using Engine;
using Engine.Desktop;
using Engine.Scenes;
using FirstPackage.EventDefine;
using FirstPackage.Model;
using FirstPackage.Panel;
using LauncherApp;

namespace LauncherBench.Probes;

/// <summary>
/// The real desktop window at the launcher's default size showing the launcher's own launch scene,
/// without its launch routine: the loading panel follows a download through the same patch messages
/// the patch flow sends (files found, then the downloader's progress once per frame).
/// </summary>
public sealed class LoadingPanelWindow : IDisposable
{
    /// <summary>The root object of the launch scene that runs the launch; the bench runs its own download instead.</summary>
    private const string LaunchRoutineObject = "AppLaunch";

    private LoadingPanelWindow(WindowHost host)
    {
        Host = host;
    }

    public WindowHost Host { get; }

    public static LoadingPanelWindow Open()
    {
        Log.ToConsole = false;
        // The scene names the launcher's components; scenes find types among the loaded assemblies.
        _ = typeof(FirstPackage.AppLaunch).Assembly;
        var host = WindowHost.Open(new WindowOptions { Title = "FirstPackage" });
        var scene = PackagedResources.Find(LauncherStartup.LaunchSceneResource)
            ?? throw new FileNotFoundException($"the launch scene {LauncherStartup.LaunchSceneResource} is not among the packaged resources {PackagedResources.RootFolder}");
        SceneLoader.Load(File.ReadAllText(scene), scene, SceneLoadMode.Single);
        EngineObject.Destroy(World.RootObjects.Single(o => o.Name == LaunchRoutineObject));
        // What the launch routine would have done first: start the event bus that the panel listens on,
        // and load the panel's texts for the home server group (Chinese), online.
        Engine.Events.EventBus.Initialize();
        World.FindComponent<UILoading>()!.InitLoading(nameof(ServerType.Pre), isHWServer: false, isOffline: false);
        return new LoadingPanelWindow(host);
    }

    /// <summary>Has the loading panel follow the download, as the patch flow's downloader states do.</summary>
    public static void Follow(PackageDownloader downloader)
    {
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(downloader.TotalFileCount, downloader.TotalBytes);
        downloader.ProgressCallback = PatchEventDefine.DownloadUpdate.SendEventMessage;
    }

    public void Dispose() => Host.Dispose();
}
