using Engine;
using FirstPackage;
using TestSupport;

namespace Launcher.Tests.VersionService;

[Collection("World")]
public sealed class AesDecryptorTests : WorldTest
{
    private const string Iv = "00112233445566778899aabbccddeeff";

    public AesDecryptorTests() => BuildSettings.Use(TestSecrets.Settings());

    [Fact]
    public void Decrypts_what_openssl_encrypted_untrimmed_with_either_hex_case_and_wrapped_base64()
    {
        const string plain = "\n[{\"version\":\"1.0.0\",\"resources_remark\":\"更新说明\"}]\r\n";
        var payload = Openssl.Payload(plain, Iv);

        Assert.Equal(plain, AesDecryptor.Decrypt(payload));
        Assert.Equal(plain, AesDecryptor.Decrypt(Iv.ToUpperInvariant() + payload[Iv.Length..]));
        Assert.Equal(plain, AesDecryptor.Decrypt(Openssl.Payload(plain, Iv, oneLine: false).Replace("\n", " \t\r\n", StringComparison.Ordinal)));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void The_key_is_derived_once_and_kept_for_the_process()
    {
        var payload = Openssl.Payload("[]", Iv);
        Assert.Equal("[]", AesDecryptor.Decrypt(payload));
        try
        {
            BuildSettings.Use(new BuildSettingsData { PayloadKeyText = "changed" });
            Assert.Equal("[]", AesDecryptor.Decrypt(payload));
        }
        finally
        {
            BuildSettings.Use(TestSecrets.Settings());
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Nothing_to_decrypt_gives_null_without_a_log_line(string? input)
    {
        Assert.Null(AesDecryptor.Decrypt(input));
        Assert.Empty(Lines());
    }

    [Theory]
    [InlineData("[{\"version\":\"1.0\",\"upper_id\":\"1001\"}]", "Invalid encrypted text format")]
    [InlineData("[]", "Invalid encrypted text format")]
    [InlineData("00112233445566778899aabbccddeeff:AAAA:AAAA", "Invalid encrypted text format")]
    [InlineData("0011223344556677889aabbccddeeff:AAAAAAAAAAAAAAAAAAAAAA==", "odd number of digits")]
    [InlineData("zz112233445566778899aabbccddeeff:AAAAAAAAAAAAAAAAAAAAAA==", "not a hexadecimal digit")]
    [InlineData("00112233445566778899aabbccddeeff:not*base64", null)]
    [InlineData(":AAAAAAAAAAAAAAAAAAAAAA==", null)]
    [InlineData("0011223344556677:AAAAAAAAAAAAAAAAAAAAAA==", null)]
    [InlineData("00112233445566778899aabbccddeeff:AAAAAAAAAAAAAAAAAAAA", null)]
    public void A_malformed_payload_gives_null_and_one_error_line(string input, string? reason)
    {
        Assert.Null(AesDecryptor.Decrypt(input));
        var line = Assert.Single(Lines());
        Assert.StartsWith("Decryption failed: ", line, StringComparison.Ordinal);
        Assert.True(line.Length > "Decryption failed: ".Length, "the line carries the reason");
        if (reason is not null)
        {
            Assert.Contains(reason, line, StringComparison.Ordinal);
        }
        Assert.Equal(LogLevel.Error, LogLines.Single().Level);
    }

    [Fact]
    public void A_wrong_key_or_damaged_ciphertext_fails_the_padding_check()
    {
        var otherKey = Openssl.Payload("[{\"version\":\"1.0.0\"}]", Iv, keyText: "another key text");
        var good = Openssl.Payload("[{\"version\":\"1.0.0\"}]", Iv);
        var bytes = Convert.FromBase64String(good[(Iv.Length + 1)..]);
        bytes[^1] ^= 0x5a;
        var damaged = Iv + ":" + Convert.ToBase64String(bytes);

        Assert.Null(AesDecryptor.Decrypt(otherKey));
        Assert.Null(AesDecryptor.Decrypt(damaged));
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l.StartsWith("Decryption failed: ", StringComparison.Ordinal)));
    }
}
