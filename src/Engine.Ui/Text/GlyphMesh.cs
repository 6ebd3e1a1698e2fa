using SkiaSharp;

namespace Engine.Ui;

/// <summary>
/// A label's glyph mesh: four vertices per drawn character in text order (the corners of its quad:
/// top-left, top-right, bottom-right, bottom-left), in the label's local coordinates. Markup, spaces
/// (U+0020) and line feeds have no quad; every other character has one, empty where nothing is drawn
/// (tabs, carriage returns, the second half of a surrogate pair), so a character's position in the text
/// without markup, spaces and line feeds is its quad index. The label draws from this mesh.
/// </summary>
public sealed class GlyphMesh
{
    private readonly List<Vec2> _vertices = [];
    private readonly List<GlyphDraw> _glyphs = [];

    public int VertexCount => _vertices.Count;

    public int QuadCount => _glyphs.Count;

    public Vec2 GetPosition(int index) => _vertices[index];

    internal IReadOnlyList<GlyphDraw> Glyphs => _glyphs;

    internal void Clear()
    {
        _vertices.Clear();
        _glyphs.Clear();
    }

    internal void AddQuad(UiRect box, GlyphDraw glyph)
    {
        _vertices.Add(new Vec2(box.X, box.Y));
        _vertices.Add(new Vec2(box.Right, box.Y));
        _vertices.Add(new Vec2(box.Right, box.Bottom));
        _vertices.Add(new Vec2(box.X, box.Bottom));
        _glyphs.Add(glyph);
    }

    /// <summary>Where quad <paramref name="quad"/>'s glyph is drawn: its top-left vertex plus the glyph's offset to the baseline.</summary>
    internal Vec2 GlyphOrigin(int quad) => _vertices[quad * 4] + _glyphs[quad].BaselineOffset;
}

/// <summary>What a quad draws: a glyph of a font (none for empty quads), placed relative to the quad, in a tag colour or the label's.</summary>
internal readonly record struct GlyphDraw(SKFont? Font, ushort Glyph, Vec2 BaselineOffset, UiColor? Color);
