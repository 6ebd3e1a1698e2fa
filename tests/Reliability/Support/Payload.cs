using System.Security.Cryptography;
using System.Text;

namespace Reliability.Support;

/// <summary>The version service's encrypted payload, with the vector taken from a case's generator so that the case replays exactly.</summary>
public static class Payload
{
    public static string Encrypt(string plainText, string keyText, Random r)
    {
        var key = SHA256.HashData(Encoding.UTF8.GetBytes(keyText));
        var iv = new byte[16];
        r.NextBytes(iv);
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToHexStringLower(iv) + ":" + Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7));
    }
}
