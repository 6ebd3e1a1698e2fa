using System.Text.Json.Serialization;

namespace Engine.Ui;

/// <summary>A point or size in UI units; x grows to the right, y grows downwards. In scene files: [x, y].</summary>
[JsonConverter(typeof(Vec2JsonConverter))]
public readonly record struct Vec2(float X, float Y)
{
    public static readonly Vec2 Zero = new(0, 0);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);

    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);

    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);

    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);

    public override string ToString() => $"({X}, {Y})";
}
