/*
 * Runs the openssl command on an encrypted payload and returns the plain text, so a test can check
 * the server's encryption against a second implementation. The payload is split into IV and
 * ciphertext, the key is derived from the key text, and the ciphertext passes through a temporary
 * file that is deleted even on failure.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace DevHost.Tests;

/// <summary>Decrypts a payload ("hexIV:base64") with the openssl command, a path independent of .NET's AES.</summary>
internal static class OpensslDecryptor
{
    public static string Decrypt(string payload, string keyText)
    {
        string[] parts = payload.Split(':');
        Assert.Equal(2, parts.Length);
        // SHA-256 gives 32 bytes, so 64 hex digits, which is the key size aes-256-cbc takes
        // through -K.
        string keyHex = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(keyText)));
        string cipherFile = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(cipherFile, Convert.FromBase64String(parts[1]));
            var start = new ProcessStartInfo("openssl")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                StandardOutputEncoding = Encoding.UTF8,
            };
            foreach (string arg in new[] { "enc", "-d", "-aes-256-cbc", "-K", keyHex, "-iv", parts[0], "-in", cipherFile })
            {
                start.ArgumentList.Add(arg);
            }

            using Process process = Process.Start(start)
                ?? throw new InvalidOperationException("openssl did not start (apt-get install openssl)");
            string plain = process.StandardOutput.ReadToEnd();
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            // The exit code decides success; the error stream only explains a failure.
            Assert.True(process.ExitCode == 0, "openssl failed: " + errors);
            return plain;
        }
        finally
        {
            File.Delete(cipherFile);
        }
    }
}
