namespace Engine.Desktop;

/// <summary>
/// Runs an application on the desktop: reads the host's command-line options (<see cref="WindowOptions.Usage"/>),
/// opens the window, or draws headless with --headless, lets the application load its scene, and runs frames
/// until it quits. A screenshot can be asked for on the command line. Returns the process exit code.
/// </summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitStartFailed = 1;
    public const int ExitUsage = 64;
    public const int ExitNoDisplay = 69;

    /// <param name="start">Loads the application once the screen exists; it receives the arguments the host did not take.</param>
    public static int Run(string[] args, string title, Action<IReadOnlyList<string>> start)
    {
        WindowOptions options;
        List<string> rest;
        try
        {
            options = WindowOptions.Parse(args, out rest) with { Title = title };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }
        if (options.Headless)
        {
            var host = new HeadlessHost(realTime: true);
            host.AttachScreen(options.Width, options.Height);
            return StartAndRun(host, start, rest, options);
        }
        WindowHost window;
        try
        {
            window = WindowHost.Open(options);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitNoDisplay;
        }
        using (window)
        {
            return StartAndRun(window, start, rest, options);
        }
    }

    // A scene or resource that cannot be read ends the run with its own message, not a stack dump.
    private static int StartAndRun(FrameHost host, Action<IReadOnlyList<string>> start, IReadOnlyList<string> rest, WindowOptions options)
    {
        try
        {
            start(rest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Scenes.SceneLoadException)
        {
            Console.Error.WriteLine($"could not start: {e.Message}");
            return ExitStartFailed;
        }
        host.RunUntilQuit(options);
        return ExitOk;
    }
}
