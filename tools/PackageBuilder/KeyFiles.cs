/*
 * Creates a P-256 key pair on disk and loads the private key again for PackageWriter.Build, which
 * signs the manifests with it and disposes it.
 */
using System.Security.Cryptography;
using Assets.Format;

namespace PackageBuilder;

/// <summary>The signing key pair: a PKCS#8 PEM private key, readable by its owner only, and the public key text.</summary>
internal static class KeyFiles
{
    public static void Create(string privatePath, string publicPath)
    {
        if (File.Exists(privatePath) || File.Exists(publicPath))
        {
            throw new IOException($"{privatePath} or {publicPath} exists already; keys are never overwritten");
        }

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // CreateNew makes the open fail if the file has appeared since the check above. The
        // owner-only mode below applies as the file is created, so there is no moment when others
        // could read the key.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(privatePath, System.Text.Encoding.ASCII, options))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }

        File.WriteAllText(publicPath, ManifestSignature.ExportPublicKey(key) + "\n");
    }

    public static ECDsa ReadPrivate(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize != 256)
            {
                throw new CryptographicException($"{path} does not hold a P-256 key");
            }

            return key;
        }
        catch (ArgumentException e)
        {
            key.Dispose();
            throw new CryptographicException($"{path} holds no PEM private key", e);
        }
        catch
        {
            // The caller owns the key only on success, so a failed import or the size check above
            // must release it here before the exception goes on.
            key.Dispose();
            throw;
        }
    }
}
