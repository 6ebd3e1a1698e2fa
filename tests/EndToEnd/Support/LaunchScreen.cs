using SkiaSharp;

namespace EndToEnd.Support;

/// <summary>A point of the window, in pixels from its top-left corner.</summary>
internal readonly record struct ScreenPoint(int X, int Y);

/// <summary>
/// Where the shipped launch scene and the sample's main scene put what the tests look at and click, at the
/// window's default size (1280x720, the scenes' design size), and how each stage is told apart by its pixels.
/// </summary>
internal static class LaunchScreen
{
    /// <summary>The consent panel's agree button, right of the centre near the panel's foot.</summary>
    public static readonly ScreenPoint AgreeButton = new(800, 510);

    /// <summary>The update notice's one button, left of its label.</summary>
    public static readonly ScreenPoint NoticeButton = new(560, 476);

    /// <summary>The error panel's quit button, left of its label.</summary>
    public static readonly ScreenPoint FatalQuitButton = new(548, 514);

    /// <summary>The main menu's quit button, left of its label.</summary>
    public static readonly ScreenPoint QuitButton = new(540, 461);

    // The loading panel's step text, left-aligned above the progress bar.
    private static readonly SKRectI StepText = new(120, 606, 560, 634);

    // The progress bar's middle line, from its left end to its right end.
    private const int ProgressY = 650;
    private const int ProgressLeft = 124;
    private const int ProgressRight = 1156;

    // Two points of the main menu that only its background covers: the drifting glows and stars keep clear of them.
    private static readonly ScreenPoint[] MenuBackground = [new(640, 8), new(1272, 8)];

    /// <summary>The consent panel: its agree button in the accent blue.</summary>
    public static bool ShowsConsent(SKBitmap shot) => IsAccent(shot.GetPixel(AgreeButton.X, AgreeButton.Y));

    /// <summary>The loading panel with a step text, and no notice over it yet.</summary>
    public static bool ShowsStepText(SKBitmap shot) => LitPixels(shot, StepText) > 60 && !ShowsNotice(shot);

    /// <summary>The update notice box: its button in the accent blue.</summary>
    public static bool ShowsNotice(SKBitmap shot) => IsAccent(shot.GetPixel(NoticeButton.X, NoticeButton.Y));

    /// <summary>The error panel that ends a launch: its quit button in red.</summary>
    public static bool ShowsLaunchFailed(SKBitmap shot)
    {
        var quit = shot.GetPixel(FatalQuitButton.X, FatalQuitButton.Y);
        return quit.Red > 180 && quit.Green < 120 && quit.Blue < 120;
    }

    /// <summary>How far the progress bar is filled, 0 to 1.</summary>
    public static double Progress(SKBitmap shot)
    {
        var filled = 0;
        for (var x = ProgressLeft; x <= ProgressRight; x++)
        {
            var c = shot.GetPixel(x, ProgressY);
            if (c.Blue > 90 && c.Blue - c.Red > 60)
            {
                filled++;
            }
        }
        return filled / (double)(ProgressRight - ProgressLeft + 1);
    }

    /// <summary>A download under way: the bar partly filled.</summary>
    public static bool ShowsDownloadUnderWay(SKBitmap shot) => Progress(shot) is > 0.05 and < 0.95;

    /// <summary>The sample's main menu with the background colour of the version that ran, and its light quit button.</summary>
    public static bool ShowsMainMenu(SKBitmap shot, string background)
    {
        var expected = SKColor.Parse(background);
        var quit = shot.GetPixel(QuitButton.X, QuitButton.Y);
        return MenuBackground.All(p => Near(shot.GetPixel(p.X, p.Y), expected)) && quit.Red > 200 && quit.Green > 200 && quit.Blue > 200;
    }

    private static bool IsAccent(SKColor c) => c.Blue > 200 && c.Blue - c.Red > 120;

    private static bool Near(SKColor a, SKColor b)
        => Math.Abs(a.Red - b.Red) <= 6 && Math.Abs(a.Green - b.Green) <= 6 && Math.Abs(a.Blue - b.Blue) <= 6;

    private static int LitPixels(SKBitmap shot, SKRectI area)
    {
        var lit = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                var c = shot.GetPixel(x, y);
                if (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 95)
                {
                    lit++;
                }
            }
        }
        return lit;
    }
}
