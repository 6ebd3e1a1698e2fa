using System.Security.Cryptography;
using System.Text;
using Assets.Download;
using Assets.Format;
using BenchmarkDotNet.Attributes;

namespace PlatformBench;

/// <summary>
/// The download list of a routine update: a manifest of 100,000 bundles of which 1% changed since
/// the version the cache holds, against the cache's and the built-in copy's file names.
/// </summary>
[MemoryDiagnoser]
public class ManifestDiff
{
    private PackageManifest _manifest = null!;
    private HashSet<string> _cached = null!;
    private readonly HashSet<string> _builtin = new(StringComparer.Ordinal);

    [Params(100_000)]
    public int Bundles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _cached = new HashSet<string>(StringComparer.Ordinal);
        var bundles = new BundleEntry[Bundles];
        var assets = new AssetEntry[Bundles];
        for (var i = 0; i < Bundles; i++)
        {
            var old = Hash($"1/{i}");
            _cached.Add(SafeNames.BundleFileName(old));
            var hash = i % 100 == 0 ? Hash($"2/{i}") : old;
            bundles[i] = new BundleEntry($"bundle_{i}", SafeNames.BundleFileName(hash), 200_000, hash, 0, []);
            assets[i] = new AssetEntry($"Assets/asset_{i}.bytes", bundles[i].Name, []);
        }
        _manifest = ManifestReader.Parse(ManifestWriter.ToJson("MainPackage", "2", bundles, assets), "MainPackage", "2");
    }

    [Benchmark]
    public int DownloadList() => Assets.Download.DownloadList.Missing(_manifest, _cached, _builtin).Count;

    private static string Hash(string text) => ContentHash.ToHex(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
