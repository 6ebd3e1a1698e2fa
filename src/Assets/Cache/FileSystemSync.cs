using System.ComponentModel;
using System.Runtime.InteropServices;

namespace Assets.Cache;

/// <summary>
/// Writes files that were renamed into a folder through to the disk. On Linux one syncfs of the
/// folder's file system does it, names included, for any number of files; elsewhere each file's
/// bytes are flushed in turn.
/// </summary>
internal static partial class FileSystemSync
{
    // O_RDONLY | O_CLOEXEC as x86-64 and arm64 Linux number them; a directory opens read-only like a file.
    private const int OpenReadOnly = 0x80000;

    public static void Sync(string folder, IEnumerable<string> paths)
    {
        if (OperatingSystem.IsLinux())
        {
            SyncFileSystemOf(folder);
        }
        else
        {
            FlushEach(paths);
        }
    }

    private static void SyncFileSystemOf(string folder)
    {
        var fd = Open(folder, OpenReadOnly);
        if (fd < 0)
        {
            throw Failure($"cannot open {folder}");
        }

        try
        {
            if (SyncFs(fd) != 0)
            {
                throw Failure($"cannot sync the file system of {folder}");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private static void FlushEach(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            try
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                file.Flush(flushToDisk: true);
            }
            catch (FileNotFoundException)
            {
                // Deleted since it arrived (a cache clearing): nothing of it is left to keep.
            }
        }
    }

    private static IOException Failure(string what) => new($"{what}: {new Win32Exception(Marshal.GetLastPInvokeError()).Message}");

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFs(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
