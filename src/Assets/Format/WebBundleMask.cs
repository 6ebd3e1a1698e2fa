namespace Assets.Format;

/// <summary>
/// The byte transform of web-mode bundle files: every byte exclusive-or'ed with one key byte. The
/// package builder applies it when it writes the files and the launcher's decryption hook undoes it
/// when it loads them; it is its own inverse, so both sides share this one definition.
/// </summary>
public static class WebBundleMask
{
    /// <summary>Transforms the bytes where they lie.</summary>
    public static void ApplyInPlace(Span<byte> bytes, byte key)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key;
        }
    }

    /// <summary>A transformed copy; the given bytes stay as they are.</summary>
    public static byte[] AppliedCopy(ReadOnlySpan<byte> bytes, byte key)
    {
        var copy = bytes.ToArray();
        ApplyInPlace(copy, key);
        return copy;
    }
}
