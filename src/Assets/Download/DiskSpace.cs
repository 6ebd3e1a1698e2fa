namespace Assets.Download;

/// <summary>Free bytes on the volume that holds a folder.</summary>
internal static class DiskSpace
{
    public static long AvailableBytes(string folder) => new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
}
