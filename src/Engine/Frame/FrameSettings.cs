namespace Engine;

/// <summary>Frame and power settings; the desktop host paces frames by them.</summary>
public static class FrameSettings
{
    /// <summary>The screen-sleep value that keeps the screen awake.</summary>
    public const int NeverSleep = -1;

    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>0 turns vertical sync off; the host paces frames itself then.</summary>
    public static int VSyncCount { get; set; }

    public static bool RunInBackground { get; set; }

    public static int SleepTimeout { get; set; } = -2;

    internal static void Reset()
    {
        TargetFrameRate = 60;
        VSyncCount = 0;
        RunInBackground = false;
        SleepTimeout = -2;
    }
}
