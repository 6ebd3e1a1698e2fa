using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs mount and umount for the tests that need a real file system of their own.</summary>
internal static class MountCommand
{
    /// <summary>Why nothing can be mounted here (it needs root on Linux), or null when it can.</summary>
    public static string? WhyUnavailable(string purpose) =>
        OperatingSystem.IsLinux() && Environment.UserName == "root" ? null : $"needs root on Linux {purpose}";

    public static void Run(string file, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {error}");
        }
    }
}
