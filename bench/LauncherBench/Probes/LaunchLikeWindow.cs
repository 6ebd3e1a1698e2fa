using Engine;
using Engine.Desktop;
using Engine.Scenes;
using Engine.Ui;

namespace LauncherBench.Probes;

/// <summary>
/// The real desktop window at the launcher's default size showing the toolkit's launch-like
/// interface (two panels, about ten labels in Chinese and English, a slider, buttons, an image),
/// whose bar and progress line a download can drive once per frame.
/// </summary>
public sealed class LaunchLikeWindow : IDisposable
{
    private static string Folder => AppContext.BaseDirectory;

    private LaunchLikeWindow(WindowHost host)
    {
        Host = host;
    }

    public WindowHost Host { get; }

    public static LaunchLikeWindow Open()
    {
        Log.ToConsole = false;
        // The scene names the sample's controller; scenes find types among the loaded assemblies.
        _ = typeof(UiSample.SampleController).Assembly;
        PackagedResources.RootFolder = Path.Combine(Folder, "Resources");
        var host = WindowHost.Open(new WindowOptions { Title = "LauncherBench" });
        var scene = Path.Combine(Folder, "Scenes", "ui-sample.scene");
        SceneLoader.Load(File.ReadAllText(scene), scene, SceneLoadMode.Single);
        return new LaunchLikeWindow(host);
    }

    /// <summary>Shows a download's progress the way the launcher's patch panel does: the bar and a line of text.</summary>
    public void ShowProgress(Assets.DownloadProgress progress)
    {
        World.FindComponent<UiSlider>()?.value = progress.Progress;
        var tips = World.RootObjects[0].FindChild("Loading/Tips")?.GetComponent<UiLabel>();
        tips?.text = $"正在下载资源 Downloading {progress.CurrentFileCount}/{progress.TotalFileCount} " +
            $"({progress.CurrentBytes / 1048576.0:0.0} MB / {progress.TotalBytes / 1048576.0:0.0} MB)";
    }

    public void Dispose() => Host.Dispose();
}
