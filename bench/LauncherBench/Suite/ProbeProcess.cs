using LauncherBench.Tools;

namespace LauncherBench.Suite;

/// <summary>This program started again as a probe: a process of its own, measured from outside or reporting on itself.</summary>
public static class ProbeProcess
{
    public static string Program => Path.Combine(AppContext.BaseDirectory, "LauncherBench");

    /// <summary>The launcher alone in its process (bench/LaunchProbe), built beside this program.</summary>
    public static string Launcher => Path.Combine(AppContext.BaseDirectory, "LaunchProbe");

    /// <summary>The probe as a shell line, for hyperfine.</summary>
    public static string ShellLine(params string[] arguments) =>
        string.Join(' ', new[] { Program }.Concat(arguments).Select(ChildProcess.Quote));

    public static void Run(IReadOnlyDictionary<string, string>? environment, params string[] arguments) =>
        ChildProcess.Run(Program, arguments, environment);
}
