using System.Security.Cryptography;
using System.Text;

namespace DevHost.VersionService;

/// <summary>
/// Encrypts the answer's records the way the launcher's decryptor expects: AES-256-CBC with PKCS#7,
/// key = SHA-256 of the key text's UTF-8 bytes, a fresh random IV per answer, written as
/// hex(IV) + ":" + base64(ciphertext).
/// </summary>
public static class PayloadCipher
{
    public static string Encrypt(string plainText, string keyText)
    {
        byte[] key = SHA256.HashData(Encoding.UTF8.GetBytes(keyText));
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7);
        CryptographicOperations.ZeroMemory(key);
        return Convert.ToHexStringLower(iv) + ":" + Convert.ToBase64String(cipher);
    }
}
