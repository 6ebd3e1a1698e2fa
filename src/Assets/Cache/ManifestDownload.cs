using Engine;

namespace Assets.Cache;

/// <summary>
/// A manifest on its way into the cache: the body streams into "&lt;manifest&gt;.download", is checked
/// and read from there, and only then replaces the cached manifest, its signature written first, each
/// file whole (a kill between the two leaves a pair that fails its check and is fetched again).
/// </summary>
internal sealed class ManifestDownload : IDisposable
{
    private const string Suffix = ".download";

    private readonly string _manifestPath;
    private readonly string _signaturePath;
    private readonly string _partPath;
    private bool _kept;

    public ManifestDownload(string manifestPath, string signaturePath)
    {
        _manifestPath = manifestPath;
        _signaturePath = signaturePath;
        _partPath = manifestPath + Suffix;
        Stream = new FileStream(_partPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None, bufferSize: 1, FileOptions.SequentialScan);
    }

    /// <summary>The file that the body is written to and then read back from.</summary>
    public FileStream Stream { get; }

    /// <summary>Makes the downloaded manifest the cached one of its version.</summary>
    public void Keep(ReadOnlySpan<byte> signature)
    {
        Stream.Flush(flushToDisk: true);
        Stream.Dispose();
        AtomicFile.Write(_signaturePath, signature);
        File.Move(_partPath, _manifestPath, overwrite: true);
        _kept = true;
    }

    public void Dispose()
    {
        Stream.Dispose();
        if (!_kept)
        {
            File.Delete(_partPath);
        }
    }
}
