using Assets.Format;
using BenchmarkDotNet.Attributes;

namespace PlatformBench;

/// <summary>
/// The web play mode's bundle transform that the launcher's decryption hook applies to every bundle
/// the web server sends (a masked copy), on a typical bundle and on a large one.
/// </summary>
[MemoryDiagnoser]
public class WebBundleTransform
{
    private byte[] _bundle = [];

    [Params(256 * 1024, 16 * 1024 * 1024)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bundle = new byte[Bytes];
        new Random(7).NextBytes(_bundle);
    }

    [Benchmark]
    public int Transform() => WebBundleMask.AppliedCopy(_bundle, 0x5A).Length;
}
