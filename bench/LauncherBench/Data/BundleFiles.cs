/*
 * Makes test bundles on disk and returns their names, sizes and checksums for the manifest. Write
 * runs WriteOne in parallel, and each result goes into its own slot, so the list keeps the order
 * of the sizes. The same seed and sizes give the same bytes.
 */
using System.Security.Cryptography;
using Assets.Format;

namespace LauncherBench.Data;

/// <summary>A bundle file written by the bench: random bytes named by their SHA-256, as the package builder names bundles.</summary>
public sealed record BundleFile(string FileName, long Size, string Sha256, uint Crc32);

/// <summary>Writes files of random bytes of the planned sizes, hashing each as it is written.</summary>
public static class BundleFiles
{
    private const int ChunkBytes = 4 << 20;

    public static List<BundleFile> Write(string folder, IReadOnlyList<long> sizes, int seed)
    {
        Directory.CreateDirectory(folder);
        var files = new BundleFile[sizes.Count];
        // Adding the index gives each file its own content and its own temporary name, so parallel
        // writers do not collide.
        Parallel.For(0, sizes.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
            files[i] = WriteOne(folder, sizes[i], seed + i));
        return [.. files];
    }

    private static BundleFile WriteOne(string folder, long size, int seed)
    {
        var random = new Random(seed);
        var buffer = new byte[(int)Math.Min(size, ChunkBytes)];
        var temp = Path.Combine(folder, $".writing-{seed}");
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var crc = new System.IO.Hashing.Crc32();
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            // For 5 MiB the chunks are 4 and 1 MiB, and left ends below zero; size 0 skips the
            // loop and leaves an empty file.
            for (var left = size; left > 0; left -= buffer.Length)
            {
                var chunk = buffer.AsSpan(0, (int)Math.Min(left, buffer.Length));
                random.NextBytes(chunk);
                file.Write(chunk);
                sha.AppendData(chunk);
                crc.Append(chunk);
            }
        }
        var hash = ContentHash.ToHex(sha.GetHashAndReset());
        var name = SafeNames.BundleFileName(hash);
        // The name depends on the finished hash, so the closed file is renamed last.
        File.Move(temp, Path.Combine(folder, name), overwrite: true);
        return new BundleFile(name, size, hash, crc.GetCurrentHashAsUInt32());
    }
}
