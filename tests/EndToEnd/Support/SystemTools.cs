namespace EndToEnd.Support;

/// <summary>The system programs the end-to-end tests drive, found on PATH.</summary>
internal static class SystemTools
{
    public static string? Find(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, tool)).FirstOrDefault(File.Exists);

    /// <summary>Skips the test, with the reason, when one of the tools is missing.</summary>
    public static void Require(params string[] tools)
    {
        var missing = tools.Where(tool => Find(tool) is null).ToArray();
        Skip.If(missing.Length > 0, $"needs {string.Join(", ", missing)} on PATH (scripts/setup installs them: xvfb, xdotool, x11-apps, nginx)");
    }
}
