using SkiaSharp;

namespace Engine.Ui;

/// <summary>
/// A text label. Its text may hold rich-text markup (see <see cref="richText"/>): the colour tag colours
/// what it holds, the link anchor tag only marks a link; neither is drawn. The label keeps a glyph mesh
/// (<see cref="GlyphMesh"/>) that it rebuilds, through <see cref="OnPopulateMesh"/>, only when its text,
/// size, style or rectangle changed, and draws from that mesh.
/// </summary>
public class UiLabel : UiGraphic
{
    public string text = "";
    public float fontSize = 24;

    /// <summary>A font family name; empty uses <see cref="UiFonts.DefaultFamily"/>.</summary>
    public string font = "";
    public bool bold;
    public TextAlign alignment = TextAlign.TopLeft;

    /// <summary>Whether lines wrap at the rectangle's right edge.</summary>
    public bool wrap = true;

    /// <summary>Distance between lines as a multiple of the font's line height.</summary>
    public float lineSpacing = 1;

    /// <summary>Whether colour and link anchor tags are markup (true) or shown as they are written.</summary>
    public bool richText = true;

    private readonly GlyphMesh _mesh = new();
    private readonly List<(SKTextBlob Blob, UiColor? Color)> _runs = [];
    private BuildKey? _built;
    private UiRect _area;

    public UiLabel()
    {
        color = new UiColor(40, 44, 52);
    }

    // The font is found while the rest of the scene starts, not in the first frame that draws the label.
    protected override void OnCreated() => UiFonts.LoadAhead(font ?? "", bold);

    /// <summary>The glyph mesh of the last rebuild, in the label's local coordinates.</summary>
    public GlyphMesh Mesh => _mesh;

    /// <summary>
    /// The mesh-rebuild step: fills <paramref name="toFill"/>, which arrives empty, with the glyph quads of
    /// the text laid out in the label's rectangle. Override it to read or extend the mesh; call the base first.
    /// </summary>
    protected virtual void OnPopulateMesh(GlyphMesh toFill)
    {
        var style = new TextStyle(UiFonts.Primary(font, bold), Math.Max(1, fontSize), alignment, wrap, lineSpacing);
        TextLayout.Fill(toFill, RichText.Parse(text ?? "", richText), style, _area);
    }

    /// <summary>Rebuilds the mesh when anything it depends on changed since the last rebuild; true when it did.</summary>
    internal bool RebuildIfChanged(UiRect localRect)
    {
        var key = new BuildKey(text ?? "", fontSize, font ?? "", bold, alignment, wrap, lineSpacing, richText, localRect);
        if (_built == key)
        {
            return false;
        }
        _built = key;
        _area = localRect;
        _mesh.Clear();
        try
        {
            OnPopulateMesh(_mesh);
        }
        finally
        {
            BuildRuns();
        }
        return true;
    }

    internal override void Draw(SKCanvas canvas, UiRect localRect)
    {
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var (blob, runColor) in _runs)
        {
            paint.Color = ((runColor ?? color) * Tint).ToSkia();
            canvas.DrawText(blob, 0, 0, paint);
        }
    }

    protected override void OnDestroying() => DisposeRuns();

    // Consecutive drawn quads of one colour become one text blob, with a run per font inside it.
    private void BuildRuns()
    {
        DisposeRuns();
        var glyphs = _mesh.Glyphs;
        SKTextBlobBuilder? builder = null;
        UiColor? blobColor = null;
        SKFont? runFont = null;
        var ids = new List<ushort>();
        var positions = new List<SKPoint>();

        void EndRun()
        {
            if (ids.Count > 0)
            {
                builder!.AddPositionedRun(ids.ToArray(), runFont!, positions.ToArray());
            }
            ids.Clear();
            positions.Clear();
        }

        void EndBlob()
        {
            if (builder is null)
            {
                return;
            }
            EndRun();
            if (builder.Build() is { } blob)
            {
                _runs.Add((blob, blobColor));
            }
            builder.Dispose();
            builder = null;
        }

        for (var quad = 0; quad < glyphs.Count; quad++)
        {
            var g = glyphs[quad];
            if (g.Font is null)
            {
                continue;
            }
            if (builder is null || g.Color != blobColor)
            {
                EndBlob();
                builder = new SKTextBlobBuilder();
                blobColor = g.Color;
                runFont = g.Font;
            }
            else if (g.Font != runFont)
            {
                EndRun();
                runFont = g.Font;
            }
            var origin = _mesh.GlyphOrigin(quad);
            ids.Add(g.Glyph);
            positions.Add(new SKPoint(origin.X, origin.Y));
        }
        EndBlob();
    }

    private void DisposeRuns()
    {
        foreach (var (blob, _) in _runs)
        {
            blob.Dispose();
        }
        _runs.Clear();
    }

    private readonly record struct BuildKey(
        string Text, float FontSize, string Font, bool Bold, TextAlign Alignment, bool Wrap, float LineSpacing, bool RichText, UiRect Area);
}
