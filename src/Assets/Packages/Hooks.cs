namespace Assets;

/// <summary>
/// Gives the URLs of a remote file of the package; the manager chooses which one each try uses. A
/// download asks for a bundle's URLs on its background task as that file starts, so an
/// implementation must be safe to call from any thread.
/// </summary>
public interface IRemoteUrls
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}

/// <summary>
/// Turns the bytes of a web-mode bundle file into a loaded bundle. The manager has checked the
/// bytes against the manifest's size and SHA-256 before; it calls this on a background thread.
/// </summary>
public interface IWebBundleDecryption
{
    WebBundleLoadResult LoadAssetBundle(WebBundleFileInfo fileInfo);
}

/// <summary>A bundle file as the web server sent it.</summary>
public sealed class WebBundleFileInfo(string bundleName, uint crc32, byte[] fileData)
{
    public string BundleName { get; } = bundleName;
    public uint Crc32 { get; } = crc32;
    public byte[] FileData { get; } = fileData;
}

/// <summary>What the decryption hook made of a bundle file.</summary>
public sealed class WebBundleLoadResult(BundleArchive bundle)
{
    public BundleArchive Bundle { get; } = bundle;
}
