using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scenes;
using Engine.Ui;

namespace UiFrameBench;

/// <summary>
/// Frame cost of a launch-like interface on the CPU path at 1280x720: the UI sample scene (two panels,
/// ten labels in Chinese and English, a slider, buttons, an image with a texture). A still frame lays
/// out and draws everything; a progress frame also changes the bar and the progress line, as a
/// download does every frame, so one label's mesh is rebuilt.
/// </summary>
[MemoryDiagnoser]
public class LaunchInterfaceFrame
{
    private UiScreen _screen = null!;
    private UiSlider _slider = null!;
    private UiLabel _tips = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Log.ToConsole = false;
        // The scene names the sample's controller; scenes find types among the loaded assemblies.
        _ = typeof(UiSample.SampleController).Assembly;
        PackagedResources.RootFolder = Path.Combine(AppContext.BaseDirectory, "Resources");
        var scene = Path.Combine(AppContext.BaseDirectory, "Scenes", "ui-sample.scene");
        SceneLoader.Load(File.ReadAllText(scene), scene, SceneLoadMode.Single);
        _screen = new UiScreen(1280, 720);
        _slider = World.FindComponent<UiSlider>()!;
        _tips = World.RootObjects[0].FindChild("Loading/Tips")!.GetComponent<UiLabel>()!;
        _screen.Draw();
    }

    [Benchmark(Baseline = true)]
    public void StillFrame() => _screen.Draw();

    [Benchmark]
    public void ProgressFrame()
    {
        _step = (_step + 1) % 1000;
        _slider.value = _step / 1000f;
        _tips.text = $"正在下载资源 Downloading resources… {_step}/1000 ({_step * 0.01f:f1} MB / 10.0 MB)";
        _screen.Draw();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _screen.Dispose();
        World.Reset();
    }
}
