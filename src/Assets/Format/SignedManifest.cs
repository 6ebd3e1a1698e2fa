using System.Security.Cryptography;

namespace Assets.Format;

/// <summary>The one way from manifest bytes to a <see cref="PackageManifest"/>: signature first, then the contents.</summary>
public static class SignedManifest
{
    public static PackageManifest Open(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature, ECDsa publicKey,
        string packageName, string version, ManifestForm form = ManifestForm.Json)
    {
        if (!ManifestSignature.Verify(manifest, signature, publicKey))
        {
            throw new PackageFormatException($"the signature of the manifest of {packageName} {version} does not match");
        }

        return form == ManifestForm.Binary
            ? BinaryManifestReader.Parse(manifest, packageName, version)
            : ManifestReader.Parse(manifest, packageName, version);
    }

    /// <summary>
    /// The same from a seekable stream, which is never in memory whole: a first read hashes it (and,
    /// for JSON, counts its entries), the signature is checked against that hash, and a second read,
    /// hashed again, makes the manifest; bytes that changed between the two reads are refused.
    /// </summary>
    internal static PackageManifest Open(Stream manifest, ReadOnlySpan<byte> signature, ECDsa publicKey, string packageName, string version,
        ManifestForm form = ManifestForm.Json)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var start = manifest.Position;
        var size = form == ManifestForm.Json ? ManifestSurvey.Count(new JsonWindow(manifest, sha)) : HashToEnd(manifest, sha);
        var signed = sha.GetHashAndReset();
        if (!ManifestSignature.VerifyHash(signed, signature, publicKey))
        {
            throw new PackageFormatException($"the signature of the manifest of {packageName} {version} does not match");
        }

        manifest.Position = start;
        var opened = form == ManifestForm.Binary
            ? BinaryManifestReader.Parse(manifest, sha, packageName, version)
            : ManifestReader.Parse(new JsonWindow(manifest, sha), size, packageName, version);
        if (!sha.GetHashAndReset().AsSpan().SequenceEqual(signed))
        {
            throw new PackageFormatException($"the manifest of {packageName} {version} changed while it was read");
        }

        return opened;
    }

    /// <summary>The binary form counts its entries in its header, so its first read only hashes.</summary>
    private static ManifestSize HashToEnd(Stream manifest, IncrementalHash sha)
    {
        ContentHash.AppendStream(sha, manifest, CancellationToken.None);
        return default;
    }
}
