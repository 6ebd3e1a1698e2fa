namespace Engine.Ui;

/// <summary>
/// Places an object's rectangle inside its parent's: the anchors mark a point or a span of the parent,
/// <see cref="size"/> is added to that span (so with a point anchor it is simply the size),
/// <see cref="pivot"/> is the rectangle's own reference point (0..1 of its size) and <see cref="offset"/>
/// moves that pivot away from where the anchors put it. Units are canvas units; y grows downwards.
/// Local coordinates (glyph meshes, converted pointer positions) are measured from the pivot.
/// </summary>
public sealed class RectLayout : Component
{
    public Anchors anchors = Anchors.Center;
    public Vec2 pivot = new(0.5f, 0.5f);
    public Vec2 size = new(100, 100);
    public Vec2 offset = Vec2.Zero;

    /// <summary>The rectangle in its canvas's units, as the last layout pass placed it.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The canvas that last laid this rectangle out; null before the first layout pass.</summary>
    public UiCanvas? Canvas { get; internal set; }

    /// <summary>The rectangle in local coordinates: relative to the pivot.</summary>
    public UiRect LocalRect => new(-pivot.X * Rect.Width, -pivot.Y * Rect.Height, Rect.Width, Rect.Height);

    /// <summary>Where the pivot lies, in canvas units.</summary>
    public Vec2 PivotPoint => new(Rect.X + (pivot.X * Rect.Width), Rect.Y + (pivot.Y * Rect.Height));

    /// <summary>The rectangle that these settings give inside <paramref name="parent"/>.</summary>
    public UiRect Place(UiRect parent)
    {
        var left = parent.X + (anchors.Left * parent.Width);
        var right = parent.X + (anchors.Right * parent.Width);
        var top = parent.Y + (anchors.Top * parent.Height);
        var bottom = parent.Y + (anchors.Bottom * parent.Height);
        var width = right - left + size.X;
        var height = bottom - top + size.Y;
        var pivotX = left + ((right - left) * pivot.X) + offset.X;
        var pivotY = top + ((bottom - top) * pivot.Y) + offset.Y;
        return new UiRect(pivotX - (pivot.X * width), pivotY - (pivot.Y * height), width, height);
    }

    /// <summary>
    /// Converts a point in window pixels into this rectangle's local coordinates. <paramref name="camera"/>
    /// is the camera through which the point was seen (null for a canvas drawn over the whole screen).
    /// False when the rectangle has not been laid out yet or the camera shows nothing.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vec2 screenPoint, UiCamera? camera, out Vec2 localPoint)
    {
        localPoint = Vec2.Zero;
        if (Canvas is null || Canvas.ScaleFactor <= 0)
        {
            return false;
        }
        var area = UiCamera.ScreenArea(camera, AppInfo.ScreenWidth, AppInfo.ScreenHeight);
        if (area.Width <= 0 || area.Height <= 0)
        {
            return false;
        }
        var canvasPoint = (screenPoint - area.Position) / Canvas.ScaleFactor;
        localPoint = canvasPoint - PivotPoint;
        return true;
    }

    /// <summary>This rectangle as it appears on the screen, in window pixels.</summary>
    public UiRect ScreenRect
    {
        get
        {
            if (Canvas is null)
            {
                return default;
            }
            var s = Canvas.ScaleFactor;
            var area = Canvas.ScreenArea;
            return new UiRect(area.X + (Rect.X * s), area.Y + (Rect.Y * s), Rect.Width * s, Rect.Height * s);
        }
    }
}
