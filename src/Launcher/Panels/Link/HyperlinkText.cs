using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Ui;

namespace FirstPackage.CustomComponent;

/// <summary>
/// A label whose link markup ("&lt;a href=TARGET&gt;label&lt;/a&gt;", the label optionally in a colour
/// tag) can be clicked. At every mesh rebuild it finds which glyphs each link label occupies and keeps
/// the rectangles they cover, one per line the label runs over; a click inside one opens the link's
/// target in the external browser. What the label shows is the base label's own mesh, unchanged.
/// </summary>
public class HyperlinkText : UiLabel, IClickHandler
{
    private static readonly Regex _hrefRegex = new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline);
    private static readonly Regex _colorRegex = new(@"<color=([^>\n\s]+)>(.*?)(</color>)", RegexOptions.Singleline);

    private readonly List<HyperlinkInfo> _hyperlinkInfoList;

    public HyperlinkText()
    {
        _hyperlinkInfoList = [];
    }

    /// <summary>The links of the last mesh rebuild, in text order: counted positions, target and click rectangles.</summary>
    internal IReadOnlyList<(int StartIndex, int EndIndex, string Name, IReadOnlyList<UiRect> Boxes)> Links
        => _hyperlinkInfoList.Select(l => (l.StartIndex, l.EndIndex, l.Name, (IReadOnlyList<UiRect>)l.BoxList)).ToList();

    /// <summary>Opens the first link, in text order, with a rectangle under the pointer; at most one per click.</summary>
    public void OnPointerClick(PointerClick eventData)
    {
        Layout.ScreenPointToLocalPoint(eventData.ScreenPosition, eventData.PressCamera, out var point);
        foreach (var link in _hyperlinkInfoList)
        {
            foreach (var box in link.BoxList)
            {
                if (box.Contains(point))
                {
                    AppInfo.OpenUrl(link.Name);
                    return;
                }
            }
        }
    }

    protected override void OnPopulateMesh(GlyphMesh toFill)
    {
        base.OnPopulateMesh(toFill);
        GetOutputText(text);
        InitHyperlinkBox(toFill);
    }

    /// <summary>
    /// Refills the link list from the markup. Positions count the text without the link markup and
    /// without the spaces and line feeds, which have no glyph in the mesh: those before a link do not
    /// move its start, and a label's own ones do not stretch its end over the glyphs of what follows.
    /// </summary>
    private string GetOutputText(string outputText)
    {
        var builder = new StringBuilder();
        _hyperlinkInfoList.Clear();
        var copied = 0;
        foreach (Match match in _hrefRegex.Matches(outputText))
        {
            builder.Append(outputText, copied, match.Index - copied);
            builder.Replace(" ", "");
            builder.Replace("\n", "");
            var start = builder.Length;
            var label = match.Groups[2].Value;
            var target = match.Groups[1].Value;
            var colored = _colorRegex.Match(label);
            if (colored.Success)
            {
                label = colored.Groups[2].Value;
            }
            builder.Append(label);
            _hyperlinkInfoList.Add(new HyperlinkInfo
            {
                StartIndex = start,
                EndIndex = start + GlyphCount(label),
                Name = target,
            });
            copied = match.Index + match.Length;
        }
        builder.Append(outputText, copied, outputText.Length - copied);
        return builder.ToString();
    }

    private static int GlyphCount(string label) => label.Count(c => c is not (' ' or '\n'));

    /// <summary>
    /// The rectangles of every link from the glyph quads (four vertices per counted character). A quad
    /// that starts left of the box so far means the label wrapped: the box is closed and a new one begins.
    /// </summary>
    private void InitHyperlinkBox(GlyphMesh toFill)
    {
        foreach (var link in _hyperlinkInfoList)
        {
            link.BoxList.Clear();
            var first = link.StartIndex * 4;
            if (first >= toFill.VertexCount)
            {
                continue;
            }
            var box = BoundingBox.At(toFill.GetPosition(first));
            for (var i = first; i < link.EndIndex * 4 && i < toFill.VertexCount; i++)
            {
                var p = toFill.GetPosition(i);
                if (p.X < box.MinX)
                {
                    link.BoxList.Add(box.ToRect());
                    box = BoundingBox.At(p);
                }
                else
                {
                    box = box.Enclose(p);
                }
            }
            link.BoxList.Add(box.ToRect());
        }
    }

    private readonly record struct BoundingBox(float MinX, float MinY, float MaxX, float MaxY)
    {
        public static BoundingBox At(Vec2 p) => new(p.X, p.Y, p.X, p.Y);

        public BoundingBox Enclose(Vec2 p) => new(Math.Min(MinX, p.X), Math.Min(MinY, p.Y), Math.Max(MaxX, p.X), Math.Max(MaxY, p.Y));

        public UiRect ToRect() => new(MinX, MinY, MaxX - MinX, MaxY - MinY);
    }

    private sealed class HyperlinkInfo
    {
        public int StartIndex;
        public int EndIndex;
        public string Name = "";
        public List<UiRect> BoxList = [];
    }
}
