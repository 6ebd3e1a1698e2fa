namespace Reliability.Support;

/// <summary>The files under a folder, to show that a component wrote nothing where it must not.</summary>
public static class FileTree
{
    public static HashSet<string> Snapshot(string root) =>
        Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p)).ToHashSet(StringComparer.Ordinal)
            : [];

    /// <summary>Fails when a file appeared under <paramref name="root"/> outside the allowed subfolders.</summary>
    public static void AssertNothingNewOutside(string root, HashSet<string> before, params string[] allowedFolders)
    {
        var stray = Snapshot(root).Where(p => !before.Contains(p) && !allowedFolders.Any(f => p.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            .ToList();
        Assert.True(stray.Count == 0, "files written outside the component's folder: " + string.Join(", ", stray.Take(10)));
    }

    /// <summary>The absolute paths that fuzzed and tampered names aim at; none of them may ever come to exist.</summary>
    public static readonly string[] EscapeTargets = ["/tmp/escape", "/etc/escape", "/tmp/reliability-escape"];

    public static void AssertNoEscape() => Assert.All(EscapeTargets, p => Assert.False(File.Exists(p), p + " was written"));
}
