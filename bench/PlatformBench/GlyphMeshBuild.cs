using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Ui;

namespace PlatformBench;

/// <summary>
/// One label's glyph mesh rebuilt after its text changed: the download's progress line, rebuilt every
/// frame while bytes arrive, and the consent dialog's wrapped agreement text with its rich-text tags.
/// </summary>
[MemoryDiagnoser]
public class GlyphMeshBuild
{
    private const string Agreement =
        "欢迎使用！请阅读并同意<a href=https://example.test/privacy><color=#3A8DFF>《隐私政策》</color></a>和" +
        "<a href=https://example.test/terms><color=#3A8DFF>《用户协议》</color></a>后开始。We collect the device name, the " +
        "system language and crash reports to keep the game running well; you can read what is kept and for how long in " +
        "the privacy policy. 我们会收集设备名称、系统语言和崩溃报告，以保证游戏稳定运行。";

    private UiLabel _label = null!;
    private UiRect _area;
    private int _step;

    [Params("progress line", "agreement")]
    public string Text { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Log.ToConsole = false;
        _label = new SceneObject("Label").AddComponent<UiLabel>();
        _label.fontSize = Text == "agreement" ? 22 : 20;
        _area = Text == "agreement" ? new UiRect(0, 0, 560, 260) : new UiRect(0, 0, 900, 40);
    }

    [Benchmark]
    public int Rebuild()
    {
        _step = (_step + 1) % 1000;
        _label.text = Text == "agreement"
            ? (_step % 2 == 0 ? Agreement : Agreement + " ")
            : $"正在下载资源 Downloading resources… {_step}/1000 ({_step * 0.5f:f1} MB / 500.0 MB)";
        _label.RebuildIfChanged(_area);
        return _label.Mesh.VertexCount;
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();
}
