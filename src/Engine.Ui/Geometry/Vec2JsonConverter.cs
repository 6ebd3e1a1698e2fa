/*
 * Stores a point as two numbers, X then Y, through the shared list converter.
 */
namespace Engine.Ui;

internal sealed class Vec2JsonConverter() : FloatListJsonConverter<Vec2>(2, "a point")
{
    protected override Vec2 FromList(float[] v) => new(v[0], v[1]);

    protected override float[] ToList(Vec2 value) => [value.X, value.Y];
}
