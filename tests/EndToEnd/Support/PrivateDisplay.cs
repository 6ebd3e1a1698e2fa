using System.Diagnostics;

namespace EndToEnd.Support;

/// <summary>
/// An X server of the test's own (Xvfb, on a display number it picks itself), so that no other window
/// (another test run at the same time, a desktop's) lies over the launcher's or takes its clicks.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display name for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    public static PrivateDisplay Start()
    {
        SystemTools.Require("Xvfb");
        // -displayfd: the server takes the first free display number and writes it once it accepts connections.
        var server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        var error = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            server.WaitForExit();
            throw new InvalidOperationException($"Xvfb gave no display: {error.Result}");
        }
        return new PrivateDisplay(server, ":" + number.Result.Trim());
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }
}
