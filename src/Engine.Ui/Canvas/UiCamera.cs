namespace Engine.Ui;

/// <summary>
/// A view onto part of the window: a canvas that names a camera is laid out and drawn inside the
/// camera's viewport instead of the whole screen. The viewport is in fractions of the window (0..1),
/// from its top-left corner.
/// </summary>
public sealed class UiCamera : Component
{
    public UiRect viewport = new(0, 0, 1, 1);

    /// <summary>The window pixels that a canvas seen through <paramref name="camera"/> covers (all of them without one).</summary>
    public static UiRect ScreenArea(UiCamera? camera, int screenWidth, int screenHeight)
    {
        if (camera is null)
        {
            return new UiRect(0, 0, screenWidth, screenHeight);
        }
        var v = camera.viewport;
        return new UiRect(v.X * screenWidth, v.Y * screenHeight, v.Width * screenWidth, v.Height * screenHeight);
    }
}
