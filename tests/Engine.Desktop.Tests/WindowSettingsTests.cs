/*
 * Changes the static FrameSettings around an open WindowHost and checks what the window and SDL
 * then report. Each test skips without a display, loads the sample scene, sets its starting values
 * and only then opens the window. Settings and pushed events are checked only after at least one
 * more frame has run. The settings and the frame clock are process-wide, so the class belongs to
 * the World collection, which keeps other tests from running beside it.
 */
using Engine.Desktop;
using SDL;

namespace Engine.Desktop.Tests;

/// <summary>
/// The frame and power settings as the real SDL window applies them, seen through what SDL reports:
/// the focus events it delivers, its screen-saver state and its window surface's vertical sync.
/// Needs a display, as the other window tests do.
/// </summary>
[Collection("World")]
public sealed class WindowSettingsTests : UiTest
{
    private static void SkipWithoutDisplay()
        => Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") != "offscreen",
            "no display for the window test: run under xvfb-run (DISPLAY) or with SDL_VIDEODRIVER=offscreen");

    private static WindowHost OpenWindow() => WindowHost.Open(new WindowOptions { Title = "UiSettingsTest" });

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_running_in_the_background_no_frame_advances_while_focus_is_away_but_quitting_still_works(bool runInBackground)
    {
        SkipWithoutDisplay();
        SampleScene.Load();
        FrameSettings.RunInBackground = runInBackground;
        using var window = OpenWindow();
        window.RunFrames(2);

        window.PushWindowEvent(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST);
        // One frame takes in the focus event before the count is read, so the three frames after
        // it run wholly without focus. From a count of 5, the clock must then read 8 when running
        // in the background and still 5 otherwise.
        window.RunFrame();
        var before = Clock.FrameCount;
        window.RunFrames(3);

        Assert.Equal(runInBackground ? before + 3 : before, Clock.FrameCount);
        Assert.Equal(runInBackground, window.AdvancesFrames);

        window.PushWindowEvent(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED);
        window.RunFrames(2);
        Assert.True(window.AdvancesFrames);
        // The three background frames are added to the bound, so only frames run after the focus
        // came back can satisfy it.
        Assert.True(Clock.FrameCount > before + (runInBackground ? 3 : 0));

        window.PushWindowEvent(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST);
        window.RunFrames(2);
        var held = Clock.FrameCount;
        window.RequestClose();
        window.RunFrame();
        Assert.True(AppInfo.QuitRequested);
        Assert.Contains("Sample quitting", Lines());
        // The frame that handles the close request obeys the same rule: it quits the application
        // in both cases, but moves the clock only when running in the background.
        Assert.Equal(runInBackground ? held + 1 : held, Clock.FrameCount);
    }

    /// <summary>
    /// The last row shows that a negative timeout is not by itself taken as never sleeping.
    /// </summary>
    [SkippableTheory]
    [InlineData(FrameSettings.NeverSleep, false)]
    [InlineData(30, true)]
    [InlineData(-2, true)]
    public void The_screen_saver_stays_off_only_while_the_screen_never_sleeps(int sleepTimeout, bool allowed)
    {
        SkipWithoutDisplay();
        SampleScene.Load();
        // Starts from the opposite of the expected state, so the final check passes only if the
        // open window applied the change. For 30, the saver is first held off by NeverSleep and
        // must then be allowed.
        FrameSettings.SleepTimeout = allowed ? FrameSettings.NeverSleep : 30;
        using var window = OpenWindow();
        window.RunFrames(1);
        Assert.Equal(!allowed, WindowHost.ScreenSaverAllowed);

        FrameSettings.SleepTimeout = sleepTimeout;
        window.RunFrames(1);

        Assert.Equal(allowed, WindowHost.ScreenSaverAllowed);
    }

    [SkippableFact]
    public void A_vertical_sync_count_above_0_presents_in_step_with_the_display_and_0_turns_it_off()
    {
        SkipWithoutDisplay();
        SampleScene.Load();
        FrameSettings.VSyncCount = 1;
        using var window = OpenWindow();
        window.RunFrames(2);
        // Whether the surface can sync is known only once frames have run and a warning may have
        // been logged, so this skip cannot stand at the top.
        Skip.If(Lines(LogLevel.Warning).Any(l => l.Contains("vertical sync", StringComparison.Ordinal)),
            $"the {WindowHost.VideoDriver} window surface cannot sync on this machine");

        Assert.Equal(1, window.PresentVSync);

        FrameSettings.VSyncCount = 0;
        window.RunFrames(2);
        Assert.Equal(0, window.PresentVSync);

        // Turned on again in the same window, to show that the setting works in both directions
        // while it is open.
        FrameSettings.VSyncCount = 1;
        window.RunFrames(2);
        Assert.Equal(1, window.PresentVSync);
    }
}
