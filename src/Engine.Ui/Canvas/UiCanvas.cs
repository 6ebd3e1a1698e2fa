namespace Engine.Ui;

/// <summary>
/// The root of a drawn interface. Its rectangle is the screen (or its camera's viewport) divided by the
/// scale factor of a <see cref="CanvasScaler"/> on the same object; everything below it is laid out in
/// those canvas units. Canvases draw in ascending <see cref="sortOrder"/>, then in hierarchy order.
/// </summary>
public sealed class UiCanvas : Component
{
    public int sortOrder;

    /// <summary>The camera whose viewport the canvas fills; null draws it over the whole screen.</summary>
    public UiCamera? camera;

    /// <summary>Window pixels per canvas unit, as the last layout pass computed it.</summary>
    public float ScaleFactor { get; internal set; } = 1;

    /// <summary>The part of the window that the canvas covers, in pixels.</summary>
    public UiRect ScreenArea { get; internal set; }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public UiRect Rect => new(0, 0, ScreenArea.Width / ScaleFactor, ScreenArea.Height / ScaleFactor);
}
