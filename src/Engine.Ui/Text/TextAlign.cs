namespace Engine.Ui;

/// <summary>Where a label's lines sit in its rectangle, vertically and horizontally.</summary>
public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

internal static class TextAlignExtensions
{
    /// <summary>0 for the left or top edge, 0.5 for the middle, 1 for the right or bottom edge.</summary>
    public static (float Horizontal, float Vertical) Fractions(this TextAlign align)
    {
        var index = (int)align;
        return ((index % 3) * 0.5f, (index / 3) * 0.5f);
    }
}
