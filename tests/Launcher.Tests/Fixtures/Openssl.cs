using System.Diagnostics;
using System.Text;

namespace Launcher.Tests.Fixtures;

/// <summary>
/// Makes payloads with the openssl command-line tool, so the decryptor is checked against a cipher
/// implementation other than the one it uses. scripts/setup installs openssl.
/// </summary>
internal static class Openssl
{
    /// <summary>"&lt;iv hex&gt;:&lt;base64&gt;" of the plain text under the SHA-256 of the key text, as the version service sends it.</summary>
    public static string Payload(string plainText, string ivHex, string? keyText = null, bool oneLine = true)
    {
        var keyHex = Run(["dgst", "-sha256", "-hex"], keyText ?? TestSecrets.Demo.SecretKey).Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1];
        string[] arguments = ["enc", "-aes-256-cbc", "-K", keyHex, "-iv", ivHex, "-base64"];
        var cipherText = Run(oneLine ? [.. arguments, "-A"] : arguments, plainText);
        return ivHex + ":" + cipherText.TrimEnd('\n');
    }

    private static string Run(string[] arguments, string input)
    {
        var start = new ProcessStartInfo("openssl")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("openssl did not start; it is required for these tests (scripts/setup installs it).");
        process.StandardInput.Write(input);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"openssl {string.Join(' ', arguments)} failed: {error}");
        }
        return output;
    }
}
