namespace TestSupport;

/// <summary>
/// A small tmpfs mounted on a folder, to run out of disk space for real; mounting needs root on Linux.
/// Unmounted when disposed, after which the folder is empty again.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private const string FillerName = ".filler";

    private SmallDisk(string folder) => Folder = folder;

    /// <summary>Why no small disk can be mounted here, or null when one can.</summary>
    public static string? WhyUnavailable => MountCommand.WhyUnavailable("to mount a small tmpfs");

    public string Folder { get; }

    public static SmallDisk Mount(string folder, int kilobytes)
    {
        Directory.CreateDirectory(folder);
        MountCommand.Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder);
        return new SmallDisk(folder);
    }

    /// <summary>Fills the disk with one file until a write fails for lack of space.</summary>
    public void FillUp()
    {
        using var filler = new FileStream(Path.Combine(Folder, FillerName), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
            // The volume is full now.
        }
    }

    /// <summary>Gives the space that <see cref="FillUp"/> took back.</summary>
    public void Free() => File.Delete(Path.Combine(Folder, FillerName));

    public void Dispose() => MountCommand.Run("umount", "-l", Folder);
}
