using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using FirstPackage;

namespace PlatformBench;

/// <summary>
/// The version service's encrypted record list turned back into JSON text by the launcher's payload
/// decryptor: a typical answer of a few records and a large one.
/// </summary>
[MemoryDiagnoser]
public class PayloadDecryption
{
    private string _payload = "";

    [Params(2_000, 200_000)]
    public int JsonBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var keyText = new string([.. Enumerable.Range(0, 615).Select(i => "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"[i * 7 % 64])]);
        BuildSettings.Use(new BuildSettingsData { PayloadKeyText = keyText });
        var record = "{\"version\":\"1.0.3\",\"hotfix\":\"1.0.3.7\",\"url\":\"http://127.0.0.1:5082/release\",\"force\":false},";
        var json = "[" + string.Concat(Enumerable.Repeat(record, Math.Max(1, JsonBytes / record.Length))).TrimEnd(',') + "]";
        using var aes = Aes.Create();
        aes.Key = SHA256.HashData(Encoding.UTF8.GetBytes(keyText));
        aes.GenerateIV();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(json), aes.IV, PaddingMode.PKCS7);
        _payload = Convert.ToHexString(aes.IV) + ":" + Convert.ToBase64String(cipher);
        if (AesDecryptor.Decrypt(_payload) != json)
        {
            throw new InvalidOperationException("the decryptor does not give back the encrypted text");
        }
    }

    [Benchmark]
    public int Decrypt() => AesDecryptor.Decrypt(_payload)!.Length;
}
