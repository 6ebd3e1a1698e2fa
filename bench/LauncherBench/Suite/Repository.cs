namespace LauncherBench.Suite;

/// <summary>Where the bench finds the other builds it runs: bench/ and the repository above it.</summary>
public static class Repository
{
    /// <summary>The folder that holds this program's own project folder: bench/ of the repository.</summary>
    public static string BenchFolder { get; } = FindBenchFolder();

    public static string Root => Path.GetDirectoryName(BenchFolder)!;

    /// <summary>The Release build output of a project, as bench/run builds it.</summary>
    public static string Output(string projectFolder) => Path.Combine(Root, projectFolder, "bin", "Release", "net10.0", "linux-x64");

    /// <summary>The launcher executable's build output: its Resources and BuiltinPackages folders.</summary>
    public static string LauncherOutput => Output(Path.Combine("src", "Launcher.App"));

    private static string FindBenchFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "LauncherBench")) && Directory.Exists(Path.Combine(dir.FullName, "PlatformBench")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException($"no bench folder above {AppContext.BaseDirectory}");
    }
}
