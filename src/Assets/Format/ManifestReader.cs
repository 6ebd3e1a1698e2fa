using System.Text.Json;

namespace Assets.Format;

/// <summary>
/// Parses manifest bytes and checks every field before anything uses them. Call only on bytes
/// whose signature has been verified; the checks here guard against a faulty builder, not an attacker.
/// </summary>
public static class ManifestReader
{
    public static PackageManifest Parse(ReadOnlySpan<byte> json, string expectedPackage, string expectedVersion)
    {
        ManifestDocument? document;
        try
        {
            document = JsonSerializer.Deserialize(json, ManifestJsonContext.Default.ManifestDocument);
        }
        catch (JsonException e)
        {
            throw new PackageFormatException($"manifest of {expectedPackage} {expectedVersion} is not valid JSON: {e.Message}", e);
        }
        if (document is null)
            throw new PackageFormatException($"manifest of {expectedPackage} {expectedVersion} is empty");
        return Check(document, expectedPackage, expectedVersion);
    }

    private static PackageManifest Check(ManifestDocument document, string expectedPackage, string expectedVersion)
    {
        var where = $"manifest of {expectedPackage} {expectedVersion}";
        if (document.FormatVersion != PackageManifest.CurrentFormatVersion)
            throw new PackageFormatException($"{where} has format version {document.FormatVersion}, expected {PackageManifest.CurrentFormatVersion}");
        if (document.PackageName != expectedPackage)
            throw new PackageFormatException($"{where} names the package \"{document.PackageName}\"");
        if (document.PackageVersion != expectedVersion)
            throw new PackageFormatException($"{where} names the version \"{document.PackageVersion}\"");
        if (document.Bundles is null || document.Assets is null)
            throw new PackageFormatException($"{where} lacks its bundle or asset list");

        var bundles = new BundleEntry[document.Bundles.Count];
        for (var i = 0; i < bundles.Length; i++)
        {
            var b = document.Bundles[i] ?? throw new PackageFormatException($"{where} has an empty bundle entry");
            if (string.IsNullOrEmpty(b.Name))
                throw new PackageFormatException($"{where} has a bundle without a name");
            if (!SafeNames.IsSha256Hex(b.Sha256))
                throw new PackageFormatException($"{where}: bundle \"{b.Name}\" has no valid SHA-256");
            if (b.FileName != SafeNames.BundleFileName(b.Sha256!))
                throw new PackageFormatException($"{where}: bundle \"{b.Name}\" has the file name \"{b.FileName}\", which is not its content hash");
            if (b.Size < 0)
                throw new PackageFormatException($"{where}: bundle \"{b.Name}\" has a negative size");
            bundles[i] = new BundleEntry(b.Name, b.FileName, b.Size, b.Sha256!, b.Crc32, CheckTags(b.Tags, where));
        }

        var assets = new AssetEntry[document.Assets.Count];
        for (var i = 0; i < assets.Length; i++)
        {
            var a = document.Assets[i] ?? throw new PackageFormatException($"{where} has an empty asset entry");
            if (!SafeNames.IsLocation(a.Location))
                throw new PackageFormatException($"{where} has the asset location \"{a.Location}\", which is not a relative path");
            assets[i] = new AssetEntry(a.Location!, a.Bundle ?? "", CheckTags(a.Tags, where));
        }
        return PackageManifest.Create(expectedPackage, expectedVersion, bundles, assets);
    }

    private static string[] CheckTags(List<string>? tags, string where)
    {
        if (tags is null)
            return [];
        foreach (var tag in tags)
        {
            if (string.IsNullOrEmpty(tag))
                throw new PackageFormatException($"{where} has an empty tag");
        }
        return [.. tags];
    }
}
