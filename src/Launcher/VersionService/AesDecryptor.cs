using System.Security.Cryptography;
using System.Text;
using Engine;
using FirstPackage;

/// <summary>
/// Turns the version service's encrypted record list back into its JSON text. The payload is
/// "&lt;IV as 32 hex digits&gt;:&lt;base64 ciphertext&gt;", AES-256-CBC with PKCS#7 padding under the SHA-256
/// digest of the payload key text. It never throws: a failure is logged and gives null, so the
/// caller can read the answer as it came.
/// </summary>
public static class AesDecryptor
{
    // Derived once per process on the first call that gets as far as the key, and kept.
    private static byte[]? keyBytes;

    /// <summary>
    /// The key text shared with the version service. It is a build secret, so it comes from the build
    /// settings, and it is read only when the key is first derived: a build without settings then
    /// fails one decryption (logged) instead of making the type unusable.
    /// </summary>
    private static string secretKey => BuildSettings.Current.PayloadKeyText;

    /// <summary>The plain text of the payload, untrimmed; null for a null or empty payload or on any failure.</summary>
    public static string? Decrypt(string? encryptedText)
    {
        if (string.IsNullOrEmpty(encryptedText))
        {
            return null;
        }
        try
        {
            var pieces = encryptedText.Split(':');
            if (pieces.Length != 2)
            {
                throw new FormatException("Invalid encrypted text format");
            }
            var iv = HexStringToBytes(pieces[0]);
            var cipherText = Convert.FromBase64String(pieces[1]);
            // The key is derived before the vector or the ciphertext length is checked, so any call that
            // reaches this point leaves it computed.
            keyBytes ??= SHA256.HashData(Encoding.UTF8.GetBytes(secretKey));
            using var aes = Aes.Create();
            aes.KeySize = 256;
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.PKCS7;
            aes.Key = keyBytes;
            aes.IV = iv;
            using var transform = aes.CreateDecryptor();
            var plain = transform.TransformFinalBlock(cipherText, 0, cipherText.Length);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e)
        {
            Log.Error("Decryption failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads pairs of hexadecimal digits (either case) into bytes, first pair first.</summary>
    private static byte[] HexStringToBytes(string hex)
    {
        var bytes = new byte[hex.Length / 2];
        for (var i = 0; i < hex.Length; i += 2)
        {
            if (i + 1 == hex.Length)
            {
                throw new FormatException($"The hexadecimal text has an odd number of digits: '{hex[i]}' at position {i} has no pair.");
            }
            bytes[i / 2] = (byte)((HexDigit(hex, i) << 4) | HexDigit(hex, i + 1));
        }
        return bytes;
    }

    private static int HexDigit(string hex, int position) => hex[position] switch
    {
        >= '0' and <= '9' and var c => c - '0',
        >= 'a' and <= 'f' and var c => c - 'a' + 10,
        >= 'A' and <= 'F' and var c => c - 'A' + 10,
        var c => throw new FormatException($"'{c}' at position {position} is not a hexadecimal digit."),
    };
}
