namespace LauncherBench.Suite;

/// <summary>The temp folder that holds all of a run's data; removed at the end unless it is to be kept for a look.</summary>
public sealed class WorkFolder : IDisposable
{
    private readonly bool _keep;

    private WorkFolder(string path, bool keep)
    {
        Path = path;
        _keep = keep;
    }

    public string Path { get; }

    /// <summary>
    /// Readable by all: nginx started by root serves from worker processes that run as an unprivileged
    /// user. The data is random bytes made for the run, nothing private.
    /// </summary>
    public static WorkFolder Create(bool keep)
    {
        var folder = Directory.CreateTempSubdirectory("launcher-bench-");
        folder.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        return new WorkFolder(folder.FullName, keep);
    }

    public string Sub(string name)
    {
        var path = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(path);
        return path;
    }

    public void Dispose()
    {
        if (_keep)
        {
            Console.WriteLine($"data kept in {Path}");
        }
        else
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
