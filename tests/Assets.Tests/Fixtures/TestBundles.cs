/*
 * Writes bundle files for tests and returns the entry describing each, with size, SHA-256 and
 * CRC-32 all taken from the same bytes, so entry and file agree.
 */
using System.Security.Cryptography;
using Assets.Format;

namespace Assets.Tests.Fixtures;

/// <summary>Bundle files of random bytes, written under a host folder by their content-hash names.</summary>
public static class TestBundles
{
    public static BundleEntry Write(string folder, string name, int size, params string[] tags)
    {
        var bytes = RandomNumberGenerator.GetBytes(size);
        return WriteBytes(folder, name, bytes, tags);
    }

    public static BundleEntry WriteBytes(string folder, string name, byte[] bytes, params string[] tags)
    {
        // The file name comes from this hash, not from the bundle's name.
        var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var entry = new BundleEntry(name, SafeNames.BundleFileName(sha), bytes.Length, sha, ContentHash.Crc32Of(bytes), tags);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, entry.FileName), bytes);
        return entry;
    }
}
