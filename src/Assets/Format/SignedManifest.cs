using System.Security.Cryptography;

namespace Assets.Format;

/// <summary>The one way from manifest bytes to a <see cref="PackageManifest"/>: signature first, then the contents.</summary>
public static class SignedManifest
{
    public static PackageManifest Open(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature, ECDsa publicKey,
        string packageName, string version)
    {
        if (!ManifestSignature.Verify(manifest, signature, publicKey))
            throw new PackageFormatException($"the signature of the manifest of {packageName} {version} does not match");
        return ManifestReader.Parse(manifest, packageName, version);
    }
}
