using Assets.Format;

namespace Assets.Storage;

/// <summary>Opens manifests with the public key from the build settings; a fresh key object per use keeps it safe across threads.</summary>
internal sealed class ManifestTrust(string publicKey)
{
    public PackageManifest Open(byte[] manifest, byte[] signature, string packageName, string version, ManifestForm form)
    {
        using var key = ManifestSignature.ImportPublicKey(publicKey);
        return SignedManifest.Open(manifest, signature, key, packageName, version, form);
    }

    /// <summary>A manifest being downloaded to a file, from the start of the stream: checked and read without loading it whole.</summary>
    public PackageManifest Open(Stream manifest, byte[] signature, string packageName, string version, ManifestForm form)
    {
        using var key = ManifestSignature.ImportPublicKey(publicKey);
        return SignedManifest.Open(manifest, signature, key, packageName, version, form);
    }

    /// <summary>A manifest file and its signature file, the manifest streamed.</summary>
    public PackageManifest OpenFiles(ManifestFiles files, string packageName, string version)
    {
        var signature = File.ReadAllBytes(files.Signature);
        using var manifest = new FileStream(files.Manifest, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        return Open(manifest, signature, packageName, version, files.Form);
    }
}
