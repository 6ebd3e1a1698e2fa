namespace Engine.Desktop;

/// <summary>The window cannot open because there is no display to show it on.</summary>
public sealed class NoDisplayException(string detail)
    : Exception($"{Text} ({detail})")
{
    /// <summary>What the user is told: the two ways to give the application a display.</summary>
    public const string Text = "no display: set DISPLAY, or SDL_VIDEODRIVER=offscreen";
}
