using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace PlatformBench;

/// <summary>
/// The web play mode's bundle transform that the launcher's decryption hook applies to every bundle
/// the web server sends, on a typical bundle and on a large one. The hook is private to the patch
/// state that installs it, so the bench reaches its transform by name.
/// </summary>
[MemoryDiagnoser]
public class WebBundleTransform
{
    private Func<byte[], byte, byte[]> _transform = null!;
    private byte[] _bundle = [];

    [Params(256 * 1024, 16 * 1024 * 1024)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var hook = typeof(AesDecryptor).Assembly.GetType("FirstPackage.PatchLogic.FsmNode.FsmInitializePackage+WebDecryption", throwOnError: true)!;
        _transform = hook.GetMethod("Transform", BindingFlags.NonPublic | BindingFlags.Static)!.CreateDelegate<Func<byte[], byte, byte[]>>();
        _bundle = new byte[Bytes];
        new Random(7).NextBytes(_bundle);
    }

    [Benchmark]
    public int Transform() => _transform(_bundle, 0x5A).Length;
}
