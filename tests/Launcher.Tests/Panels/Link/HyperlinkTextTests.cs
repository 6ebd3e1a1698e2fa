/*
 * Tests how HyperlinkText finds links in marked-up text, places their click boxes and opens their
 * targets. Link puts a label on a bare canvas and runs a frame, which builds the mesh and the
 * Links list. A link carries a half-open range of glyph indices, its target and its boxes in local
 * coordinates. Expected boxes and click points are worked out from the mesh through Quad, and the
 * addresses that get opened collect in _opened, in click order.
 */
using Engine;
using Engine.Ui;
using FirstPackage.CustomComponent;
using TestSupport;

namespace Launcher.Tests.Panels.Link;

/// <summary>
/// Keeps these tests from running beside others of the collection, since AppInfo.UrlOpenedOverride
/// is static.
/// </summary>
[Collection("World")]
public sealed class HyperlinkTextTests : WorldTest
{
    private readonly UiScreen _screen;
    private readonly List<string> _opened = [];
    private readonly SceneObject _canvas;

    public HyperlinkTextTests()
    {
        _screen = Host.AttachScreen(1280, 720);
        // OriginalString keeps the address as it was written, so the lists compare with the
        // literal targets and not with a normalised form.
        AppInfo.UrlOpenedOverride = uri => _opened.Add(uri.OriginalString);
        // The canvas gets no CanvasScaler, and the tests rely on its scale of one: they pass local
        // glyph positions to the pointer without converting them.
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<UiCanvas>();
    }

    /// <summary>A link text whose rectangle starts at the canvas origin, so local and screen points coincide.</summary>
    private HyperlinkText Link(string text, float width = 1200, float fontSize = 24)
    {
        var obj = new SceneObject("Link");
        obj.SetParent(_canvas);
        var layout = obj.AddComponent<RectLayout>();
        (layout.anchors, layout.pivot, layout.size) = (new Anchors(0, 0, 0, 0), Vec2.Zero, new Vec2(width, 400));
        var label = obj.AddComponent<HyperlinkText>();
        (label.text, label.fontSize) = (text, fontSize);
        // Until a frame has run, the label has no mesh to read quads from and no links to click.
        Host.RunFrames(1);
        return label;
    }

    /// <summary>
    /// Leaves out the boxes, because a list in a tuple compares by reference and would never equal
    /// an expected value.
    /// </summary>
    private static (int Start, int End, string Name) Span((int StartIndex, int EndIndex, string Name, IReadOnlyList<UiRect> Boxes) link)
        => (link.StartIndex, link.EndIndex, link.Name);

    /// <summary>
    /// Reads the first and third of the glyph's four vertices, its top-left and bottom-right
    /// corners, in local coordinates.
    /// </summary>
    private static UiRect Quad(UiLabel label, int quad)
    {
        var mesh = label.Mesh;
        var topLeft = mesh.GetPosition(quad * 4);
        var bottomRight = mesh.GetPosition((quad * 4) + 2);
        return new UiRect(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    private static Vec2 Middle(UiRect r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    /// <summary>
    /// Ranges count glyphs, with the end exclusive. In "x &lt;a href=p&gt;l\nm&lt;/a&gt; y &lt;a
    /// href=q&gt;n&lt;/a&gt;" the x is 0, l and m are 1 and 2, y is 3 and n is 4, giving (1, 3) and
    /// (4, 5). A tab counts although a space or line feed doesn't. Tags inside a link aren't
    /// counted, but other tags before it are: "&lt;b&gt;x&lt;/b&gt;" moves the start to 8. Quotes
    /// stay in the target, and an unclosed tag or a target with a space makes no link.
    /// </summary>
    public static TheoryData<string, (int, int, string)[]> IndexCases => new()
    {
        { "plain text without links", [] },
        { "ab <a href=https://a.test/>cd</a>", [(2, 4, "https://a.test/")] },
        { "a\n<a href=u>cd</a>", [(1, 3, "u")] },
        { "<a href=u><color=#3A8DFF>abcde</color></a>", [(0, 5, "u")] },
        { "<a href=u>xy<color=red>abc</color>z</a>", [(0, 3, "u")] },
        { "<a href=first>a b</a><a href=second>cd</a>", [(0, 2, "first"), (2, 4, "second")] },
        { "x <a href=p>l\nm</a> y <a href=q>n</a>", [(1, 3, "p"), (4, 5, "q")] },
        { "<a href=p>Privacy Policy</a> and <a href=a>User Agreement</a>", [(0, 13, "p"), (16, 29, "a")] },
        { "<a href=u> a \n b </a>c", [(0, 2, "u")] },
        { "<a href=u><color=red>x y</color></a><a href=v>z</a>", [(0, 2, "u"), (2, 3, "v")] },
        { "<a href=u>\t</a>", [(0, 1, "u")] },
        { "<a href=\"https://a.test/\">q</a>", [(0, 1, "\"https://a.test/\"")] },
        { "<a href=u>never closed", [] },
        { "<a href=has space>x</a>", [] },
        { "<a href=u>multi\nline</a>", [(0, 9, "u")] },
        { "<b>x</b><a href=u>y</a>", [(8, 9, "u")] },
    };

    [Theory]
    [MemberData(nameof(IndexCases))]
    public void Links_count_glyphs_only_without_markup_spaces_or_line_feeds_before_or_inside_them(string text, (int, int, string)[] links)
    {
        var label = Link(text);

        Assert.Equal(links, label.Links.Select(Span).ToArray());
    }

    [Fact]
    public void A_click_on_the_glyph_after_a_label_with_a_space_opens_the_next_link()
    {
        var label = Link("<a href=https://first.test/>a b</a><a href=https://second.test/>cd</a>");

        // The glyphs are a, b and c at 0, 1 and 2. If the space were counted, the first link would
        // reach to 3 and take the click on c. Clicking the second link first lets the order in
        // _opened tell the clicks apart.
        _screen.Pointer.Click(Middle(Quad(label, 2)));
        _screen.Pointer.Click(Middle(Quad(label, 1)));

        Assert.Equal(["https://second.test/", "https://first.test/"], _opened);
    }

    [Fact]
    public void Text_without_links_opens_nothing_when_clicked()
    {
        var label = Link("just words");

        _screen.Pointer.Click(Middle(Quad(label, 1)));

        Assert.Empty(label.Links);
        Assert.Empty(_opened);
    }

    [Fact]
    public void Link_rectangle_covers_the_glyphs_of_its_label()
    {
        var label = Link("请阅读 <a href=https://a.test/>用户协议</a> 后继续");

        var box = Assert.Single(Assert.Single(label.Links).Boxes);
        // Glyphs 0 to 2 are 请阅读 and the space has none, so the four characters of the link are
        // quads 3 to 6.
        var first = Quad(label, 3);
        var last = Quad(label, 6);
        Assert.Equal(new UiRect(first.X, first.Y, last.Right - first.X, last.Bottom - first.Y), box);
    }

    [Fact]
    public void Wrapped_link_has_one_rectangle_per_line_the_second_from_the_left_of_the_new_line()
    {
        var label = Link("see <a href=https://a.test/>alpha beta gamma delta</a>", width: 200);
        var link = Assert.Single(label.Links);
        // The line count comes from the quads' tops, so the test doesn't depend on where exactly
        // the text breaks.
        var lineTops = Enumerable.Range(link.StartIndex, link.EndIndex - link.StartIndex - 3)
            .Select(q => Quad(label, q).Y).Distinct().Count();
        // Guards the checks below, which need a second box and would mean nothing if the text
        // fitted on one line.
        Assert.True(lineTops >= 2, "the label wraps");

        Assert.Equal(lineTops, link.Boxes.Count);
        // The leading "see" keeps the link away from the left edge, which is what gives it a box
        // per line; the next test shows the other case.
        Assert.True(link.Boxes[0].X > label.Layout.LocalRect.X, "the first line's part starts after the text before it");
        Assert.Equal(label.Layout.LocalRect.X, link.Boxes[1].X);
        Assert.True(link.Boxes[1].Y > link.Boxes[0].Y);

        _screen.Pointer.Click(new Vec2(link.Boxes[1].X + 2, link.Boxes[1].Y + 2));
        Assert.Equal(["https://a.test/"], _opened);
    }

    [Fact]
    public void Link_that_starts_at_the_left_edge_and_wraps_gets_one_rectangle_over_both_lines()
    {
        // Without text before it the link starts at the left edge, and its single box grows down
        // to the bottom of the last line.
        var label = Link("<a href=u>alpha beta gamma delta</a>", width: 150);

        var box = Assert.Single(Assert.Single(label.Links).Boxes);

        var lastQuad = Quad(label, label.Mesh.QuadCount - 1);
        Assert.Equal(label.Layout.LocalRect.X, box.X);
        Assert.Equal(lastQuad.Bottom, box.Bottom);
        Assert.True(lastQuad.Y > Quad(label, 0).Y, "the label wraps");
    }

    [Fact]
    public void Link_whose_first_position_has_no_glyph_gets_no_rectangle_and_an_empty_label_gets_an_empty_one()
    {
        // The colour tag outside the link has no glyphs but counts as text, so the link points past the mesh.
        var pastTheMesh = Link("<color=red>ab</color><a href=u>c</a>");
        // The tags and the two letters before the link count as 11 + 2 + 8 = 21, so the link
        // starts at 21 while the mesh has three quads.
        Assert.Empty(Assert.Single(pastTheMesh.Links).Boxes);

        var label = Link("<a href=v></a>x");
        var empty = Assert.Single(Assert.Single(label.Links).Boxes);

        // A product of zero means that the width or the height is zero, and such a box contains no
        // point, not even its own position.
        Assert.Equal(0, empty.Width * empty.Height);
        _screen.Pointer.Click(empty.Position);
        Assert.Empty(_opened);
    }

    [Fact]
    public void Point_inside_two_links_opens_only_the_first()
    {
        // A label that starts at the left edge and wraps keeps one box over both lines, which takes in
        // the next link's glyph on the second line.
        var label = Link("<a href=https://first.test/>abcdefghijkl mn</a><a href=https://second.test/>x</a>", width: 150);
        // The space has no glyph, so the 14 letters of the first link are quads 0 to 13 and the x
        // of the second is quad 14.
        var point = Middle(Quad(label, "abcdefghijklmn".Length));
        // Both checks make sure that the boxes really overlap at this point; without that, the
        // single opened address would prove nothing about precedence.
        Assert.Contains(label.Links[0].Boxes, b => b.Contains(point));
        Assert.Contains(label.Links[1].Boxes, b => b.Contains(point));

        _screen.Pointer.Click(point);

        Assert.Equal(["https://first.test/"], _opened);
    }

    [Fact]
    public void Rectangle_edges_at_x_and_y_hit_and_edges_at_x_plus_width_and_y_plus_height_miss()
    {
        // The large font makes the box bigger than the offset of 5 used below, so a probe of one
        // edge stays clear of the others.
        var label = Link("<a href=https://a.test/>ab</a>", fontSize: 40);
        var box = Assert.Single(Assert.Single(label.Links).Boxes);

        // Calls the handler directly, so the exact edge points reach the label without passing
        // through the screen's pointer.
        var click = (Vec2 p) => label.OnPointerClick(new PointerClick(p, p, null));
        click(new Vec2(box.X, box.Y + 5));
        click(new Vec2(box.X + 5, box.Y));
        Assert.Equal(2, _opened.Count);
        // Right and bottom are exclusive, so two boxes that touch don't both claim the shared
        // edge. The count stays at 2 through these three misses.
        click(new Vec2(box.Right, box.Y + 5));
        click(new Vec2(box.X + 5, box.Bottom));
        click(new Vec2(box.X - 0.01f, box.Y + 5));
        Assert.Equal(2, _opened.Count);
    }

    [Theory]
    [InlineData("<a href=\"https://a.test/\">quoted</a>", "\"https://a.test/\"")]
    [InlineData("<a href=file:///etc/passwd>file</a>", "file:///etc/passwd")]
    [InlineData("<a href=javascript:alert(1)>script</a>", "javascript:alert(1)")]
    public void Target_goes_to_the_url_opener_unchanged_which_opens_only_web_links(string text, string target)
    {
        var label = Link(text);

        _screen.Pointer.Click(Middle(Quad(label, 0)));

        Assert.Empty(_opened);
        // The warning must hold the target exactly as written, including the quotes of the first
        // row, which keep that address from counting as a web link.
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains($"'{target}'", StringComparison.Ordinal));
    }

    [Fact]
    public void Changed_text_takes_effect_for_clicks_at_the_next_rebuild()
    {
        var label = Link("<a href=https://old.test/>link</a>");
        label.text = "<a href=https://new.test/>link</a>";

        // No frame has run since the text changed, so the mesh and the links are still the old
        // ones and the click opens the old address.
        _screen.Pointer.Click(Middle(Quad(label, 0)));
        Host.RunFrames(1);
        _screen.Pointer.Click(Middle(Quad(label, 0)));

        Assert.Equal(["https://old.test/", "https://new.test/"], _opened);
    }
}
