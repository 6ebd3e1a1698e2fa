using System.IO.Compression;
using System.Security.Cryptography;
using Assets.Building;
using Assets.Format;

namespace PackageBuilder;

/// <summary>
/// Builds one version folder: the bundles as zip archives named by their SHA-256, the manifest in
/// its JSON and binary forms, each with its signature, and the version file. Everything is written to a staging folder that is renamed
/// into place at the end, so a failed build leaves no half-written version.
/// </summary>
internal static class PackageWriter
{
    // A fixed entry time keeps an unchanged bundle byte-identical from version to version, so its
    // content hash, and with it its file name, stays the same and clients never fetch it again.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static string Build(string contentFolder, string outFolder, string version, string keyPath, byte? webKey)
    {
        if (!SafeNames.IsFileName(version))
        {
            throw new ArgumentException($"\"{version}\" is not a valid version (letters, digits, '.', '_', '-')");
        }

        var plan = ContentPlan.FromFolder(contentFolder);
        using var key = KeyFiles.ReadPrivate(keyPath);
        Directory.CreateDirectory(outFolder);
        var target = Path.Combine(outFolder, version);
        if (Path.Exists(target))
        {
            throw new IOException($"{target} exists already; a version is never overwritten");
        }

        var staging = Path.Combine(outFolder, $".{version}.staging-{Guid.NewGuid():N}");
        Directory.CreateDirectory(staging);
        try
        {
            var bundles = plan.Bundles.Select(b => WriteBundle(b, staging, webKey)).ToArray();
            var assets = plan.Bundles.SelectMany(b => b.Assets.Select(a => new AssetEntry(a.Location, b.Name, a.Tags))).ToArray();
            // Both forms, each signed: launchers read the binary one; the JSON one serves earlier launchers and people.
            WriteManifest(staging, plan.PackageName, version, ManifestForm.Json, ManifestWriter.ToJson(plan.PackageName, version, bundles, assets), key);
            WriteManifest(staging, plan.PackageName, version, ManifestForm.Binary, ManifestWriter.ToBinary(plan.PackageName, version, bundles, assets), key);
            File.WriteAllText(Path.Combine(staging, PackageFileNames.VersionFile(plan.PackageName)), version);
            Directory.Move(staging, target);
            return target;
        }
        catch
        {
            Directory.Delete(staging, recursive: true);
            throw;
        }
    }

    private static void WriteManifest(string folder, string packageName, string version, ManifestForm form, byte[] manifest, ECDsa key)
    {
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.Manifest(packageName, version, form)), manifest);
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.Signature(packageName, version, form)), ManifestSignature.Sign(manifest, key));
    }

    private static BundleEntry WriteBundle(PlannedBundle bundle, string staging, byte? webKey)
    {
        var temp = Path.Combine(staging, bundle.Name + ".zip");
        using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            foreach (var asset in bundle.Assets)
            {
                var entry = zip.CreateEntry(asset.Location, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var source = File.OpenRead(asset.FilePath);
                using var target = entry.Open();
                source.CopyTo(target);
            }
        }
        if (webKey is { } keyByte)
        {
            MaskInPlace(temp, keyByte);
        }

        var (sha, crc) = ContentHash.Sha256AndCrc32OfFile(temp);
        var fileName = SafeNames.BundleFileName(sha);
        File.Move(temp, Path.Combine(staging, fileName), overwrite: true);
        return new BundleEntry(bundle.Name, fileName, new FileInfo(Path.Combine(staging, fileName)).Length, sha, crc, bundle.Tags);
    }

    /// <summary>Masks the file for the web play mode in place, block by block.</summary>
    private static void MaskInPlace(string path, byte key)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        var buffer = new byte[1 << 16];
        int read;
        while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            WebBundleMask.ApplyInPlace(buffer.AsSpan(0, read), key);
            file.Seek(-read, SeekOrigin.Current);
            file.Write(buffer, 0, read);
        }
    }
}
