namespace DevHost.Hosting;

/// <summary>The one folder DevHost serves from; every file it reads or serves lies inside it.</summary>
public sealed class DataFolder
{
    public DataFolder(string path)
    {
        FullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (!Directory.Exists(FullPath))
        {
            throw new DirectoryNotFoundException($"data folder {FullPath} does not exist");
        }
    }

    public string FullPath { get; }

    /// <summary>The full path of a name relative to the folder; throws when it would lead outside it.</summary>
    public string Resolve(string relative)
    {
        string full = Path.GetFullPath(Path.Combine(FullPath, relative));
        string prefix = FullPath + Path.DirectorySeparatorChar;
        if (full != FullPath && !full.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{relative} lies outside the data folder {FullPath}");
        }

        return full;
    }
}
