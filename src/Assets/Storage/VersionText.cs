/*
 * Turns the raw bytes of a version file into a checked version string, or throws
 * PackageFormatException naming the source.
 */
using System.Text;
using Assets.Format;

namespace Assets.Storage;

/// <summary>Reads a version file: UTF-8 text, trimmed, that must be a plain file-name-safe version.</summary>
internal static class VersionText
{
    public const int MaxBytes = 1024;

    /// <summary>
    /// Throws on invalid bytes instead of putting in replacement characters; the catch in Parse
    /// depends on that.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string Parse(byte[] bytes, string source)
    {
        string text;
        try
        {
            // GetString keeps a byte order mark and Trim does not count it as white space, hence
            // the second trim.
            text = Strict.GetString(bytes).Trim().TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException e)
        {
            throw new PackageFormatException($"{source} is not UTF-8 text", e);
        }
        if (!SafeNames.IsFileName(text))
        {
            throw new PackageFormatException($"{source} holds no valid version (letters, digits, '.', '_', '-')");
        }

        return text;
    }
}
