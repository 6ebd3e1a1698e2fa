using System.Text.Json.Serialization;

namespace Engine.Ui;

/// <summary>An axis-aligned rectangle: left, top, width and height, y growing downwards. In scene files: [x, y, width, height].</summary>
[JsonConverter(typeof(UiRectJsonConverter))]
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vec2 Position => new(X, Y);

    public Vec2 Size => new(Width, Height);

    /// <summary>Half-open: the left and top edges belong to the rectangle, the right and bottom edges do not.</summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public override string ToString() => $"({X}, {Y}, {Width}x{Height})";
}

internal sealed class UiRectJsonConverter() : FloatListJsonConverter<UiRect>(4, "a rectangle")
{
    protected override UiRect FromList(float[] v) => new(v[0], v[1], v[2], v[3]);

    protected override float[] ToList(UiRect value) => [value.X, value.Y, value.Width, value.Height];
}
