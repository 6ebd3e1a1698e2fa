using SkiaSharp;

namespace Engine.Ui;

/// <summary>
/// Something the canvas draws in its object's rectangle. A graphic takes pointer hits when it is a
/// <see cref="pointerTarget"/> and visible (active, and not fully transparent); a hit goes to the nearest
/// click handler on its object or above it, so a graphic without one blocks what lies beneath.
/// </summary>
public abstract class UiGraphic : Component
{
    public UiColor color = UiColor.White;

    /// <summary>Whether the graphic catches pointer hits.</summary>
    public bool pointerTarget = true;

    /// <summary>A multiplier on <see cref="color"/> that controls such as buttons set for their states.</summary>
    public UiColor Tint { get; set; } = UiColor.White;

    /// <summary>The colour that is drawn: <see cref="color"/> times <see cref="Tint"/>.</summary>
    public UiColor DrawnColor => color * Tint;

    /// <summary>The object's rectangle; one that fills the parent is added when the object has none.</summary>
    public RectLayout Layout
    {
        get
        {
            var layout = Owner.GetComponent<RectLayout>();
            if (layout is null)
            {
                layout = Owner.AddComponent<RectLayout>();
                layout.anchors = Anchors.Stretch;
                layout.size = Vec2.Zero;
            }
            return layout;
        }
    }

    internal bool IsVisible => DrawnColor.A > 0;

    /// <summary>Draws the graphic with the canvas origin at the rectangle's pivot.</summary>
    internal abstract void Draw(SKCanvas canvas, UiRect localRect);
}
