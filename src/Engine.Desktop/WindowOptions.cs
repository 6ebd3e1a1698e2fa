namespace Engine.Desktop;

/// <summary>How the desktop host shows the application, read from the command line.</summary>
public sealed record WindowOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string Title { get; init; } = "Launcher";

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Run the frames without a window (the interface is still drawn, for screenshots).</summary>
    public bool Headless { get; init; }

    /// <summary>Where to write a screenshot, or null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame after which the screenshot is taken (the first frame is 1).</summary>
    public int ScreenshotFrame { get; init; } = 30;

    /// <summary>Quit once the screenshot is written.</summary>
    public bool QuitAfterScreenshot { get; init; }

    /// <summary>Quit after this many frames (0: run until asked to quit).</summary>
    public int MaxFrames { get; init; }

    public const string Usage =
        "options: --size=WIDTHxHEIGHT  --headless  --screenshot=FILE.png  --screenshot-frame=N  --quit-after-screenshot  --frames=N";

    /// <summary>Reads the host's options; arguments it does not know are left for the application.</summary>
    public static WindowOptions Parse(IEnumerable<string> args, out List<string> rest)
    {
        var options = new WindowOptions();
        rest = [];
        foreach (var arg in args)
        {
            var (name, value) = Split(arg);
            options = name switch
            {
                "--size" => WithSize(options, value),
                "--headless" => options with { Headless = true },
                "--screenshot" => options with { ScreenshotPath = Required(name, value) },
                "--screenshot-frame" => options with { ScreenshotFrame = Positive(name, value) },
                "--quit-after-screenshot" => options with { QuitAfterScreenshot = true },
                "--frames" => options with { MaxFrames = Positive(name, value) },
                _ => Keep(options, arg, rest),
            };
        }
        return options;
    }

    private static WindowOptions Keep(WindowOptions options, string arg, List<string> rest)
    {
        rest.Add(arg);
        return options;
    }

    private static (string Name, string? Value) Split(string arg)
    {
        var eq = arg.IndexOf('=', StringComparison.Ordinal);
        return eq < 0 ? (arg, null) : (arg[..eq], arg[(eq + 1)..]);
    }

    private static string Required(string name, string? value)
        => string.IsNullOrEmpty(value) ? throw new ArgumentException($"{name} needs a value ({name}=...). {Usage}") : value;

    private static int Positive(string name, string? value)
        => int.TryParse(Required(name, value), out var n) && n > 0 ? n : throw new ArgumentException($"{name} needs a whole number above 0, not '{value}'.");

    private static WindowOptions WithSize(WindowOptions options, string? value)
    {
        var parts = Required("--size", value).Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w <= 0 || h <= 0)
        {
            throw new ArgumentException($"--size needs WIDTHxHEIGHT such as 1280x720, not '{value}'.");
        }
        return options with { Width = w, Height = h };
    }
}
