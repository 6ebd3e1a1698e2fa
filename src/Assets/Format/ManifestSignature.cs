using System.Security.Cryptography;

namespace Assets.Format;

/// <summary>
/// Detached ECDSA P-256 / SHA-256 signatures over the manifest bytes. The public key is text:
/// the base64 of its SubjectPublicKeyInfo, so that it fits a build setting on one line.
/// </summary>
public static class ManifestSignature
{
    private const DSASignatureFormat Format = DSASignatureFormat.Rfc3279DerSequence;

    public static byte[] Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey) =>
        privateKey.SignData(manifest, HashAlgorithmName.SHA256, Format);

    public static bool Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature, ECDsa publicKey) =>
        publicKey.VerifyData(manifest, signature, HashAlgorithmName.SHA256, Format);

    /// <summary>Checks a signature against the SHA-256 of the manifest bytes, for a manifest that was hashed as it streamed.</summary>
    internal static bool VerifyHash(ReadOnlySpan<byte> manifestSha256, ReadOnlySpan<byte> signature, ECDsa publicKey) =>
        publicKey.VerifyHash(manifestSha256, signature, Format);

    /// <summary>Reads a public key from its base64 text and refuses any key that is not on P-256.</summary>
    public static ECDsa ImportPublicKey(string base64)
    {
        byte[] der;
        try
        {
            der = Convert.FromBase64String(base64.Trim());
        }
        catch (FormatException e)
        {
            throw new PackageFormatException("the manifest public key is not base64 text", e);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out _);
            if (key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                throw new PackageFormatException("the manifest public key is not a P-256 key");
            }

            return key;
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new PackageFormatException("the manifest public key cannot be read", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
