using System.IO.Compression;
using Assets.Format;

namespace Assets;

/// <summary>
/// A loaded bundle: a zip archive whose entries are read by their location, never extracted to
/// paths. In editor simulation it is a content folder read in place. Reads may come from several
/// background loads at once, so they take turns.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive? _zip;
    private readonly string? _folder;
    private readonly Lock _gate = new();

    private BundleArchive(ZipArchive? zip, string? folder)
    {
        _zip = zip;
        _folder = folder;
    }

    /// <summary>Opens a bundle from its bytes in memory, as the web-mode decryption hook does.</summary>
    public static BundleArchive FromBytes(byte[] bytes) => FromStream(new MemoryStream(bytes, writable: false), "bundle bytes");

    internal static BundleArchive FromFile(string path) =>
        FromStream(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete), path);

    internal static BundleArchive FromFolder(string folder) => new(null, Path.GetFullPath(folder));

    /// <summary>Opens a bundle from a stream it then owns, as after the stream's bytes were checked.</summary>
    internal static BundleArchive FromStream(Stream stream, string source)
    {
        try
        {
            return new BundleArchive(new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false), null);
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            throw new PackageFormatException($"{source} is not a bundle archive: {e.Message}", e);
        }
    }

    /// <summary>
    /// Returns the archive when it holds nothing that its manifest does not list for it; otherwise
    /// closes it and throws.
    /// </summary>
    internal BundleArchive CheckedAgainst(BundleEntry bundle, PackageManifest manifest)
    {
        if (_zip is null)
        {
            return this;
        }

        foreach (var entry in _zip.Entries)
        {
            if (manifest.FindAsset(entry.FullName)?.Bundle != bundle.Name)
            {
                Dispose();
                throw new PackageFormatException($"bundle \"{bundle.Name}\" holds the entry \"{entry.FullName}\", which its manifest does not list");
            }
        }
        return this;
    }

    /// <summary>The bytes of one asset; its location has been checked against the manifest.</summary>
    internal byte[] Read(string location)
    {
        if (_folder is not null)
        {
            return File.ReadAllBytes(FolderPath(location));
        }

        lock (_gate)
        {
            var entry = _zip!.GetEntry(location) ?? throw new PackageFormatException($"the bundle has no entry \"{location}\"");
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    private string FolderPath(string location)
    {
        if (!SafeNames.IsLocation(location))
        {
            throw new PackageFormatException($"\"{location}\" is not a location");
        }

        var path = Path.GetFullPath(Path.Combine(_folder!, location));
        if (!path.StartsWith(_folder! + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new PackageFormatException($"\"{location}\" leaves the content folder");
        }

        return path;
    }

    public void Dispose() => _zip?.Dispose();
}
