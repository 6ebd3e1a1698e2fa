/*
 * Drives the engine's window and checks it against the state of the process-wide world it shows:
 * its pixels against the headless render, a close request against the quit flag and the log, and a
 * mouse click against the sample scene's controller. The tests first make sure the display or tool
 * they need is there, then load the sample scene, open the window and step its frames themselves.
 * Nothing moves in the window between those steps, so whatever a test waits for has to be given
 * frames to happen in.
 */
using System.Diagnostics;
using Engine.Desktop;
using SkiaSharp;

namespace Engine.Desktop.Tests;

/// <summary>
/// The real SDL window. It needs a display: an X server (DISPLAY, for example under xvfb-run) or
/// SDL_VIDEODRIVER=offscreen; without either these tests are reported as skipped with the reason.
/// Clicking through the X server needs DISPLAY and xdotool.
/// </summary>
[Collection("World")]
public sealed class WindowTests : UiTest
{
    /// <summary>
    /// An unset SDL_VIDEODRIVER counts as X11, but "offscreen" makes this false even with DISPLAY
    /// set, so the click test is then skipped while the other two still run.
    /// </summary>
    private static bool HasX11 => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is null or "x11";

    private static bool IsOffscreen => Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") == "offscreen";

    private static void SkipWithoutDisplay()
        => Skip.IfNot(HasX11 || IsOffscreen, "no display for the window test: run under xvfb-run (DISPLAY) or with SDL_VIDEODRIVER=offscreen");

    private static WindowHost OpenWindow(string title) => WindowHost.Open(new WindowOptions { Title = title });

    [SkippableFact]
    public void Window_shows_the_sample_scene_as_the_headless_render_does()
    {
        SkipWithoutDisplay();
        SampleScene.Load();
        Host.RunFrames(2);
        var headless = Path.Combine(TempFolder, "headless.png");
        Host.SaveScreenshot(headless);
        var windowed = Path.Combine(TempFolder, "window.png");

        using (var window = OpenWindow("UiWindowTest"))
        {
            window.RunFrames(5);
            // Asking comes before one more frame, so that a frame is drawn after the request; the
            // file is read once the window is disposed.
            window.RequestScreenshot(windowed);
            window.RunFrame();
        }

        using var shot = SKBitmap.Decode(windowed);
        using var reference = SKBitmap.Decode(headless);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // Two blank pictures would also be equal, so the window's frame must show more than 50
        // colours before the comparison means anything.
        Assert.True(SampleScene.DistinctColours(shot) > 50, "the window's frame is not blank");
        Assert.Equal(reference.Bytes, shot.Bytes);
    }

    [SkippableFact]
    public void Closing_the_window_asks_the_application_to_quit_and_components_get_their_quit_step()
    {
        SkipWithoutDisplay();
        SampleScene.Load();
        using var window = OpenWindow("UiCloseTest");
        window.RunFrames(2);

        Assert.False(AppInfo.QuitRequested, "nothing asked to quit before the close");
        window.RequestClose();
        window.RunFrames(1);

        Assert.True(AppInfo.QuitRequested);
        Assert.Contains("Sample quitting", Lines());
    }

    [SkippableFact]
    public void Click_in_the_real_window_reaches_the_button()
    {
        Skip.IfNot(HasX11, "clicking needs an X server (DISPLAY), as under xvfb-run");
        Skip.If(FindOnPath("xdotool") is null, "clicking needs xdotool");
        var controller = SampleScene.Load();
        // The process id keeps xdotool's search by title from finding the window of another test
        // run on the same display.
        var title = $"UiClickTest-{Environment.ProcessId}";
        using var window = OpenWindow(title);
        window.RunFrames(3);
        var button = controller.agree!.Owner.GetComponent<RectLayout>()!.ScreenRect;
        // Aims at the middle of the button in whole pixels: a left edge of 100 and a width of 60
        // give x = 130.
        var (x, y) = ((int)(button.X + (button.Width / 2)), (int)(button.Y + (button.Height / 2)));

        // xdotool runs beside the test and is not waited for here, because the window must go on
        // running frames to receive the click. It waits for a window with the title (--sync),
        // moves the pointer inside the first one found (%1), pauses and presses button 1.
        using var xdotool = Process.Start(new ProcessStartInfo("xdotool")
        {
            ArgumentList = { "search", "--sync", "--name", title, "mousemove", "--window", "%1", $"{x}", $"{y}", "sleep", "0.2", "click", "1" },
            RedirectStandardError = true,
        })!;
        // Ends as soon as the click is counted, or gives false after 600 frames.
        var clicked = window.RunUntil(() => controller.Clicks == 1, maxFrames: 60 * 10);

        xdotool.WaitForExit(5000);
        Assert.True(clicked, $"the click did not reach the button (xdotool: {xdotool.StandardError.ReadToEnd()})");
        Assert.Equal(0.34f, controller.slider!.value, 3);
    }

    /// <summary>
    /// Gives the full path of the first match in PATH order, or null if no folder holds the tool.
    /// </summary>
    private static string? FindOnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}
