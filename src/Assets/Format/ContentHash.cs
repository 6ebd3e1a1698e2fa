using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace Assets.Format;

/// <summary>SHA-256 (and CRC32 for the builder) of files, read once in large sequential blocks.</summary>
public static class ContentHash
{
    internal const int BlockSize = 256 << 10;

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

    /// <summary>
    /// The SHA-256 of each file, in the order given, on up to the given number of threads (all cores by
    /// default). The largest files start first, so that no thread is left with a big one at the end. Blocking.
    /// </summary>
    public static string[] Sha256OfFiles(IReadOnlyList<string> paths, int threads = 0, CancellationToken cancel = default)
    {
        var hashes = new string[paths.Count];
        var largestFirst = Enumerable.Range(0, paths.Count).OrderByDescending(i => new FileInfo(paths[i]).Length).ToArray();
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount, CancellationToken = cancel };
        Parallel.ForEach(Partitioner.Create(largestFirst, EnumerablePartitionerOptions.NoBuffering), options,
            i => hashes[i] = HashFile(paths[i], null, cancel));
        return hashes;
    }

    /// <summary>
    /// Feeds a file into a running hash, as when a download resumes after its first bytes. The OS's
    /// SHA-256 (OpenSSL on Linux) is fed from reads at block-aligned offsets into a buffer small enough
    /// to stay in the core's cache between the copy and the hash.
    /// </summary>
    internal static void AppendFile(IncrementalHash sha, string path, CancellationToken cancel, Crc32? crc = null)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            long offset = 0;
            int read;
            while ((read = RandomAccess.Read(file, buffer.AsSpan(0, BlockSize), offset)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                sha.AppendData(buffer, 0, read);
                crc?.Append(buffer.AsSpan(0, read));
                offset += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>SHA-256 of a stream from where it stands to its end; blocking, like <see cref="Sha256OfFile"/>.</summary>
    internal static string Sha256OfStream(Stream stream, CancellationToken cancel)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AppendStream(sha, stream, cancel);
        return ToHex(sha.GetHashAndReset());
    }

    /// <summary>Feeds a stream, from where it stands to its end, into a running hash; blocking.</summary>
    internal static void AppendStream(IncrementalHash sha, Stream stream, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, BlockSize)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                sha.AppendData(buffer, 0, read);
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
