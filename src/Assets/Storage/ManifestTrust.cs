using Assets.Format;

namespace Assets.Storage;

/// <summary>Opens manifests with the public key from the build settings; a fresh key object per use keeps it safe across threads.</summary>
internal sealed class ManifestTrust(string publicKey)
{
    public PackageManifest Open(byte[] manifest, byte[] signature, string packageName, string version)
    {
        using var key = ManifestSignature.ImportPublicKey(publicKey);
        return SignedManifest.Open(manifest, signature, key, packageName, version);
    }
}
