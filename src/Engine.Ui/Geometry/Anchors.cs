using System.Text.Json.Serialization;

namespace Engine.Ui;

/// <summary>
/// Where a rectangle's edges hold on to its parent, as fractions of the parent's width and height
/// (0 = left or top edge, 1 = right or bottom edge). Equal left/right (or top/bottom) pin one point;
/// different ones stretch with the parent. In scene files: [left, top, right, bottom].
/// </summary>
[JsonConverter(typeof(AnchorsJsonConverter))]
public readonly record struct Anchors(float Left, float Top, float Right, float Bottom)
{
    public static readonly Anchors Center = new(0.5f, 0.5f, 0.5f, 0.5f);

    public static readonly Anchors Stretch = new(0, 0, 1, 1);
}

internal sealed class AnchorsJsonConverter() : FloatListJsonConverter<Anchors>(4, "anchors")
{
    protected override Anchors FromList(float[] v) => new(v[0], v[1], v[2], v[3]);

    protected override float[] ToList(Anchors value) => [value.Left, value.Top, value.Right, value.Bottom];
}
