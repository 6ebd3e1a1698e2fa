using System.Buffers;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace Assets.Format;

/// <summary>SHA-256 (and CRC32 for the builder) of files, read once in large sequential blocks.</summary>
public static class ContentHash
{
    internal const int BlockSize = 1 << 20;

    public static string ToHex(ReadOnlySpan<byte> hash) => Convert.ToHexStringLower(hash);

    /// <summary>Blocking: run it on a background thread.</summary>
    public static string Sha256OfFile(string path, CancellationToken cancel = default) => HashFile(path, null, cancel);

    /// <summary>Both hashes in one pass, for the package builder.</summary>
    public static (string Sha256, uint Crc32) Sha256AndCrc32OfFile(string path)
    {
        var crc = new Crc32();
        var sha = HashFile(path, crc, CancellationToken.None);
        return (sha, crc.GetCurrentHashAsUInt32());
    }

    public static uint Crc32Of(ReadOnlySpan<byte> bytes) => Crc32.HashToUInt32(bytes);

    /// <summary>Feeds a file into a running hash, as when a download resumes after its first bytes.</summary>
    internal static void AppendFile(IncrementalHash sha, string path, CancellationToken cancel, Crc32? crc = null)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        AppendStream(sha, stream, cancel, crc);
    }

    /// <summary>SHA-256 of a stream from where it stands to its end; blocking, like <see cref="Sha256OfFile"/>.</summary>
    internal static string Sha256OfStream(Stream stream, CancellationToken cancel)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AppendStream(sha, stream, cancel, null);
        return ToHex(sha.GetHashAndReset());
    }

    private static void AppendStream(IncrementalHash sha, Stream stream, CancellationToken cancel, Crc32? crc)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, BlockSize)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                sha.AppendData(buffer, 0, read);
                crc?.Append(buffer.AsSpan(0, read));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string HashFile(string path, Crc32? crc, CancellationToken cancel)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AppendFile(sha, path, cancel, crc);
        return ToHex(sha.GetHashAndReset());
    }
}
