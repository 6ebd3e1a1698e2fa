using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.CompilerServices;
using Assets.Cache;
using Assets.Format;
using Engine;

namespace Assets.Storage;

/// <summary>
/// The cache index kept on disk beside the bundles folder, so that a start reads one file of 32
/// bytes per cached bundle instead of listing the folder:
/// <code>magic "LCIX", u32 layout (1), i64 the bundles folder's change time (UTC ticks), u32 count, count × 32 hash bytes in ascending order, u32 CRC32 of all before</code>
/// The file holds only while the bundles folder is unchanged since it was written: any file added,
/// renamed or deleted there (a download, a kill between a file's arrival and its recording, a file
/// removed by hand) moves the folder's change time, and the index is then made anew from a listing.
/// It is written only when the folder's change time lies a while in the past, so that a change in
/// the same tick of the file system's clock cannot hide behind an equal time.
/// </summary>
internal static class CacheIndexFile
{
    private const string FileName = "bundles.index";
    private const uint Layout = 1;
    private const int HeaderBytes = 4 + 4 + 8 + 4;
    private const int IdBytes = 32;

    /// <summary>How long the folder must have been unchanged before its index is written.</summary>
    private static readonly TimeSpan SettledAfter = TimeSpan.FromSeconds(1);

    private static ReadOnlySpan<byte> Magic => "LCIX"u8;

    public static string PathIn(PackageCache cache) => Path.Combine(cache.Folder, FileName);

    /// <summary>The change time of the bundles folder that an index must carry to hold.</summary>
    public static long FolderStamp(PackageCache cache) => Directory.GetLastWriteTimeUtc(cache.BundlesFolder).Ticks;

    /// <summary>The cached files as the index records them, or null when it is missing, damaged or older than the folder.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static BundleFileSet? Read(PackageCache cache, long folderStamp)
    {
        try
        {
            using var file = new FileStream(PathIn(cache), FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes || !header[..4].SequenceEqual(Magic)
                || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != Layout || BinaryPrimitives.ReadInt64LittleEndian(header[8..]) != folderStamp)
            {
                return null;
            }

            var count = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
            if (file.Length != HeaderBytes + (long)count * IdBytes + 4)
            {
                return null;
            }

            var crc = new Crc32();
            crc.Append(header);
            var ids = new ContentId[count];
            var buffer = new byte[IdBytes * 32 * 1024];
            var left = (long)count * IdBytes;
            var next = 0;
            while (left > 0)
            {
                var chunk = (int)Math.Min(left, buffer.Length);
                file.ReadExactly(buffer, 0, chunk);
                crc.Append(buffer.AsSpan(0, chunk));
                for (var at = 0; at < chunk; at += IdBytes, next++)
                {
                    ids[next] = ContentId.FromBytes(buffer.AsSpan(at, IdBytes));
                    if (next > 0 && ids[next].CompareTo(ids[next - 1]) <= 0)
                    {
                        return null;
                    }
                }
                left -= chunk;
            }
            Span<byte> stored = stackalloc byte[4];
            file.ReadExactly(stored);
            return BinaryPrimitives.ReadUInt32LittleEndian(stored) == crc.GetCurrentHashAsUInt32() ? BundleFileSet.OfSorted(ids) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes the index of the folder as listed at <paramref name="folderStamp"/>, unless the folder has changed since
    /// or changed too lately for its time to tell a later change; a cache that cannot be written keeps no index.
    /// </summary>
    public static void WriteIfSettled(PackageCache cache, long folderStamp, ContentId[] sortedIds)
    {
        if (FolderStamp(cache) != folderStamp || DateTime.UtcNow.Ticks - folderStamp < SettledAfter.Ticks)
        {
            return;
        }

        var bytes = new byte[HeaderBytes + sortedIds.Length * IdBytes + 4];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), Layout);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(8), folderStamp);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), (uint)sortedIds.Length);
        var at = HeaderBytes;
        foreach (var id in sortedIds)
        {
            id.WriteBytes(bytes.AsSpan(at));
            at += IdBytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), Crc32.HashToUInt32(bytes.AsSpan(0, at)));
        try
        {
            AtomicFile.Write(PathIn(cache), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the index the next start lists the folder, as this one did.
        }
    }
}
