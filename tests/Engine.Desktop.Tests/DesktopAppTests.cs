/*
 * Starts the built UiSample program as a child process and judges it from outside, by exit code,
 * output, error text and the screenshot it writes. Most tests go through RunSample, which waits
 * for the program to end and returns all three results. The signal test starts the process itself,
 * because it has to act while the program is still running. Files are written to a temporary
 * folder that Dispose removes.
 */
using System.Diagnostics;
using Engine.Desktop;
using SkiaSharp;

namespace Engine.Desktop.Tests;

/// <summary>The sample application as a process: its command line, its headless screenshot and its no-display error.</summary>
public sealed class DesktopAppTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ui-app-").FullName;

    /// <summary>
    /// Setup runs after the arguments are added and just before the start, so it can still change
    /// the child's environment without touching that of the test process.
    /// </summary>
    private static (int ExitCode, string Output, string Errors) RunSample(Action<ProcessStartInfo> setup, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(SampleScene.Folder, "UiSample"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        setup(start);
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs; a full pipe that nobody empties would
        // block it, and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the sample did not end");
        return (process.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void Without_a_display_the_window_reports_how_to_get_one_and_exits_non_zero()
    {
        var (code, _, errors) = RunSample(s =>
        {
            // All three go, since SDL_VIDEODRIVER=offscreen would let a window open with no
            // display at all.
            s.Environment.Remove("DISPLAY");
            s.Environment.Remove("WAYLAND_DISPLAY");
            s.Environment.Remove("SDL_VIDEODRIVER");
        });

        Assert.Equal(DesktopApp.ExitNoDisplay, code);
        Assert.Contains(NoDisplayException.Text, errors, StringComparison.Ordinal);
        // Lines of a .NET stack trace start this way; the user is to get the message alone.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_run_writes_the_screenshot_asked_for_on_the_command_line()
    {
        var path = Path.Combine(_folder, "shot.png");

        var (code, output, errors) = RunSample(_ => { }, "--headless", "--size=960x540", $"--screenshot={path}", "--screenshot-frame=2", "--quit-after-screenshot");

        Assert.True(code == 0, errors);
        Assert.Contains("Sample quitting", output, StringComparison.Ordinal);
        using var shot = SKBitmap.Decode(path);
        Assert.Equal((960, 540), (shot.Width, shot.Height));
        // Counted on every third pixel in both directions; a blank frame gives one or two colours,
        // so 50 leaves a wide margin.
        Assert.True(SampleScene.DistinctColours(shot) > 50, "the headless frame is not blank");
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_termination_signal_ends_the_run_with_the_quit_step(string signal)
    {
        var start = new ProcessStartInfo(Path.Combine(SampleScene.Folder, "UiSample"))
        {
            ArgumentList = { "--headless" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // Long enough for the loop to be running; the signal must end it, not the start-up.
        Assert.False(process.WaitForExit(1500), "the sample ended before the signal");
        // The sample has to take the signal as a request to quit: exit code 0 and the quit line
        // are checked below.
        await SendSignalAsync(process, signal);

        // A background job started without job control inherits an ignored interrupt, and a program
        // keeps ignoring it there, as it should: the sample then runs on until it is terminated.
        if (signal == "INT" && InterruptIgnoredHere())
        {
            Assert.False(process.WaitForExit(1000), "an ignored interrupt ended the sample");
            await SendSignalAsync(process, "TERM");
        }

        Assert.True(process.WaitForExit(30_000), "the sample did not end");
        Assert.True(process.ExitCode == 0, await errors);
        Assert.Contains("Sample quitting", await output, StringComparison.Ordinal);
    }

    private static async Task SendSignalAsync(Process process, string signal)
    {
        // The kill program is used because Process.Kill sends SIGKILL on Unix, which a program
        // cannot handle.
        using var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        await kill.WaitForExitAsync();
    }

    // The ignored-signal mask of this process, which a started program inherits.
    private static bool InterruptIgnoredHere()
    {
        string mask = File.ReadLines("/proc/self/status").Single(line => line.StartsWith("SigIgn:", StringComparison.Ordinal))["SigIgn:".Length..].Trim();
        const int interrupt = 2;
        // The mask is hexadecimal with signal n at bit n - 1, so the interrupt, 2, is bit 1. A
        // mask ending in 1006 has that bit set and the result is true; one ending in 1000 has not.
        return (Convert.ToUInt64(mask, 16) & (1UL << (interrupt - 1))) != 0;
    }

    [Theory]
    [InlineData("--size=big")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot-frame=0")]
    public void Bad_host_option_is_a_usage_error(string option)
    {
        var (code, _, errors) = RunSample(_ => { }, "--headless", option);

        Assert.Equal(DesktopApp.ExitUsage, code);
        // Only the name before the equals sign is looked for, so "--size=big" needs "--size" in
        // the error text.
        Assert.Contains(option.Split('=')[0], errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Scene_that_cannot_be_read_ends_the_run_with_its_reason()
    {
        // The argument without dashes is the scene to load; the folder is new and empty, so the
        // file cannot exist.
        var (code, _, errors) = RunSample(_ => { }, "--headless", Path.Combine(_folder, "missing.scene"));

        Assert.Equal(DesktopApp.ExitStartFailed, code);
        Assert.Contains("could not start", errors, StringComparison.Ordinal);
        Assert.Contains("missing.scene", errors, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
