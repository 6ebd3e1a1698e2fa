using System.Diagnostics;
using LauncherHarness;
using SkiaSharp;

namespace EndToEnd.Support;

/// <summary>
/// The launcher's window on a private X display, as a user meets it: looked at through xwd dumps and
/// clicked through xdotool, a press and a release as separate events, as a real mouse sends them.
/// </summary>
internal sealed class LaunchWindow
{
    private const string Title = "FirstPackage";

    private readonly PrivateDisplay _display;
    private readonly LauncherRun _run;
    private string _window;

    private LaunchWindow(PrivateDisplay display, LauncherRun run, string window)
    {
        _display = display;
        _run = run;
        _window = window;
    }

    /// <summary>Waits until the launcher's window is mapped and returns it.</summary>
    public static LaunchWindow Find(PrivateDisplay display, LauncherRun run)
    {
        // The launch routine's first line comes once the launch scene is loaded in the window.
        run.WaitForLine("读取配置服务器：");
        return new LaunchWindow(display, run, MappedWindow(display, run));
    }

    // The video driver may replace its first window once it starts presenting; a window counts once the same
    // one is found mapped twice in a row, a moment apart.
    private static string MappedWindow(PrivateDisplay display, LauncherRun run)
    {
        var watch = Stopwatch.StartNew();
        string? previous = null;
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            var (found, ids) = Tool(display, "xdotool", "search", "--name", $"^{Title}$");
            var window = found ? ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() : null;
            if (window is not null && !Tool(display, "xwininfo", "-id", window).Output.Contains("IsViewable", StringComparison.Ordinal))
            {
                window = null;
            }
            if (window is not null && window == previous)
            {
                return window;
            }
            previous = window;
            Thread.Sleep(250);
        }
        Assert.Fail($"the launcher's window did not appear:\n{run.Output}");
        return null!;
    }

    /// <summary>What the window shows now.</summary>
    public SKBitmap Capture()
    {
        // xwd walks every top-level window; one that closes during the walk (the video driver's short-lived
        // helper windows) fails that dump, so a failed dump is taken again.
        var error = "";
        for (var attempt = 0; attempt < 5; attempt++)
        {
            using var xwd = Process.Start(new ProcessStartInfo("xwd", ["-id", _window, "-silent"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                Environment = { ["DISPLAY"] = _display.Name },
            })!;
            var errors = xwd.StandardError.ReadToEndAsync();
            using var dump = new MemoryStream();
            xwd.StandardOutput.BaseStream.CopyTo(dump);
            xwd.WaitForExit();
            if (xwd.ExitCode == 0)
            {
                return XwdImage.Decode(dump.ToArray());
            }
            error = errors.Result;
            Thread.Sleep(100);
            _window = MappedWindow(_display, _run);
        }
        Assert.Fail($"xwd could not dump the window: {error}");
        return null!;
    }

    /// <summary>
    /// Takes shots until one shows what <paramref name="shows"/> looks for, saves it as the stage's artefact and
    /// returns it. When it does not come, the last shot is saved too, and the test fails with the launcher's log.
    /// </summary>
    public SKBitmap WaitFor(string stage, Func<SKBitmap, bool> shows, Artefacts artefacts, TimeSpan? timeout = null)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var shot = Capture();
            if (shows(shot))
            {
                artefacts.Save(shot, stage);
                return shot;
            }
            if (watch.Elapsed > (timeout ?? TimeSpan.FromSeconds(30)))
            {
                var path = artefacts.Save(shot, stage + "-not-seen");
                shot.Dispose();
                Assert.Fail($"the window never showed the {stage} (last shot: {path}):\n{_run.Output}");
            }
            shot.Dispose();
            Thread.Sleep(40);
        }
    }

    /// <summary>Presses and releases the left button at a point of the launch scene's design (1280x720, the window's size).</summary>
    public void Click(ScreenPoint point)
    {
        Run("xdotool", "mousemove", "--window", _window, point.X.ToString(), point.Y.ToString());
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(80);
        Run("xdotool", "mouseup", "1");
    }

    private void Run(string tool, params string[] arguments)
    {
        var (ok, output) = Tool(_display, tool, arguments);
        Assert.True(ok, $"{tool} {string.Join(' ', arguments)} failed: {output}");
    }

    private static (bool Ok, string Output) Tool(PrivateDisplay display, string tool, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display.Name },
        })!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode == 0, output + error.Result);
    }
}
