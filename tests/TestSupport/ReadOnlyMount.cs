namespace TestSupport;

/// <summary>
/// A folder bound onto itself read-only, as a disk mounted read-only is: every write under it fails
/// with the system's own error. Mounting needs root on Linux; unmounted when disposed.
/// </summary>
public sealed class ReadOnlyMount : IDisposable
{
    private ReadOnlyMount(string folder) => Folder = folder;

    /// <summary>Why no read-only mount can be made here, or null when one can.</summary>
    public static string? WhyUnavailable => MountCommand.WhyUnavailable("to mount a folder read-only");

    public string Folder { get; }

    public static ReadOnlyMount Mount(string folder)
    {
        Directory.CreateDirectory(folder);
        MountCommand.Run("mount", "--bind", folder, folder);
        try
        {
            MountCommand.Run("mount", "-o", "remount,bind,ro", folder);
        }
        catch
        {
            MountCommand.Run("umount", "-l", folder);
            throw;
        }
        return new ReadOnlyMount(folder);
    }

    public void Dispose() => MountCommand.Run("umount", "-l", Folder);
}
