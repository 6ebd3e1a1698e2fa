/*
 * Pins down the mesh a label builds: four vertices per drawn character in text order, so quad q
 * starts at vertex 4q and its corners run top left, top right, bottom right, bottom left. Each
 * test creates a label, runs a frame to fill the mesh and then reads counts or positions, which
 * share the coordinate space of the layout's LocalRect. CountingLabel hooks the populate step to
 * show when a rebuild happens.
 */
namespace Engine.Ui.Tests;

[Collection("World")]
public sealed class GlyphMeshTests : UiTest
{
    /// <summary>
    /// Spaces and line feeds get no quad, but tabs and carriage returns do: "a\tb\rc" gives 5.
    /// Markup that is unknown, unclosed, unopened or malformed is drawn as written, so
    /// "&lt;color=red&gt;ab" gives 11 + 2 = 13, and the link with a space in its address gives 23
    /// characters less 2 spaces, 21. The emoji is two UTF-16 units in the string and gives two
    /// quads.
    /// </summary>
    [Theory]
    [InlineData("ab cd", 4)]
    [InlineData("a\nb", 2)]
    [InlineData("<color=red>ab</color> c", 3)]
    [InlineData("<color=#FF8800AA>a</color>", 1)]
    [InlineData("<a href=https://x.test/p>link</a>!", 5)]
    [InlineData("x<a href=u><color=blue>ab</color></a>", 3)]
    [InlineData("a\tb\rc", 5)]
    [InlineData("中文 and English", 12)]
    [InlineData("<b>x</b>", 8)]
    [InlineData("<color=red>ab", 13)]
    [InlineData("a</color>", 9)]
    [InlineData("<a href=has space>x</a>", 21)]
    [InlineData("😀", 2)]
    public void Four_vertices_per_drawn_character_and_none_for_markup_spaces_and_line_feeds(string text, int quads)
    {
        var (root, _) = NewCanvas();
        // The generous width keeps the text from wrapping, so the count depends on the characters
        // alone.
        var label = Label(root, text, width: 2000);

        Frame();

        Assert.Equal(quads * 4, label.Mesh.VertexCount);
    }

    [Fact]
    public void Without_rich_text_the_tags_are_drawn_as_written()
    {
        var (root, _) = NewCanvas();
        var label = Label(root, "<color=red>ab</color>", width: 2000);
        label.richText = false;

        Frame();

        // The opening tag has 11 characters, the text 2 and the closing tag 8, which makes 21
        // quads.
        Assert.Equal(21 * 4, label.Mesh.VertexCount);
    }

    [Fact]
    public void Quads_follow_the_text_order_left_to_right()
    {
        var (root, _) = NewCanvas();
        var label = Label(root, "ab 中c", width: 2000);

        Frame();

        var lefts = Enumerable.Range(0, label.Mesh.QuadCount).Select(q => label.Mesh.GetPosition(q * 4).X).ToList();
        // Comparing the left edges with their sorted copy proves they never step back, though two
        // equal neighbours would pass.
        Assert.Equal(lefts.Order().ToList(), lefts);
        var first = label.Mesh;
        Assert.True(first.GetPosition(1).X > first.GetPosition(0).X, "a quad's second corner lies right of its first");
        Assert.True(first.GetPosition(3).Y > first.GetPosition(0).Y, "a quad's last corner lies below its first");
    }

    [Theory]
    [InlineData("alpha beta gamma delta epsilon zeta eta theta")]
    [InlineData("这是一段很长的中文文字，用来检查自动换行是否从左边重新开始")]
    [InlineData("<color=red>alpha beta</color> gamma <a href=x>delta epsilon</a> zeta eta theta")]
    public void Wrapped_line_starts_at_the_left_again(string text)
    {
        var (root, _) = NewCanvas();
        var label = Label(root, text, width: 160, height: 400);

        Frame();

        var mesh = label.Mesh;
        var lineStarts = new List<int> { 0 };
        for (var q = 1; q < mesh.QuadCount; q++)
        {
            // A quad whose top lies lower than the one before opens a line. This relies on the
            // quads of one line sharing a top; a character that sat lower in mid-line would be
            // taken for a line start and fail the left-edge check.
            if (mesh.GetPosition(q * 4).Y > mesh.GetPosition((q - 1) * 4).Y)
            {
                lineStarts.Add(q);
            }
        }
        // Without this guard, text that never wrapped would pass the left-edge check with quad 0
        // alone.
        Assert.True(lineStarts.Count >= 3, $"expected the text to wrap, got {lineStarts.Count} line(s)");
        var left = label.Layout.LocalRect.X;
        foreach (var q in lineStarts)
        {
            Assert.Equal(left, mesh.GetPosition(q * 4).X, 3);
        }
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            // Vertex 1 of a quad is its top right corner; the 0.01 allows for float rounding at
            // the edge.
            Assert.True(mesh.GetPosition((q * 4) + 1).X <= label.Layout.LocalRect.Right + 0.01f, $"quad {q} crosses the right edge");
        }
    }

    [Fact]
    public void Line_feed_starts_a_new_line_at_the_left()
    {
        var (root, _) = NewCanvas();
        var label = Label(root, "ab\ncd", width: 2000);

        Frame();

        var mesh = label.Mesh;
        // The line feed has no quad, so vertex 8 opens quad 2, the "c", while vertex 4 belongs to
        // the "b" on the first line.
        Assert.Equal(mesh.GetPosition(0).X, mesh.GetPosition(8).X, 3);
        Assert.True(mesh.GetPosition(8).Y > mesh.GetPosition(4).Y);
    }

    [Theory]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void Alignment_places_each_line_within_the_rectangle(TextAlign alignment)
    {
        var (root, _) = NewCanvas();
        var label = Label(root, "Hi there", width: 600, height: 100);
        label.alignment = alignment;

        Frame();

        var mesh = label.Mesh;
        var rect = label.Layout.LocalRect;
        var textLeft = mesh.GetPosition(0).X;
        // Three from the end is corner 1 of the last quad: 7 drawn characters give 28 vertices,
        // and 25 = 6 * 4 + 1 is the right edge of the final "e".
        var textRight = mesh.GetPosition(mesh.VertexCount - 3).X;
        if (alignment == TextAlign.Center)
        {
            // Both sides are the margin with its sign turned, so they agree when the line is
            // centred. The vertical check below shows that Center also centres the text from top
            // to bottom, while Right is checked horizontally.
            Assert.Equal(rect.X - textLeft, textRight - rect.Right, 2);
            var textTop = mesh.GetPosition(0).Y;
            var textBottom = mesh.GetPosition(3).Y;
            Assert.Equal(textTop - rect.Y, rect.Bottom - textBottom, 2);
        }
        else
        {
            Assert.Equal(rect.Right, textRight, 2);
        }
    }

    [Fact]
    public void Rebuild_step_runs_only_when_text_size_or_layout_changed_and_sees_the_mesh()
    {
        var (root, _) = NewCanvas();
        var label = Label<CountingLabel>(root, "abc");

        Host.RunFrames(3);
        // Three frames with nothing changed must cost one rebuild, and 12 is three characters
        // times four vertices.
        Assert.Equal(1, label.Rebuilds);
        Assert.Equal(12, label.VerticesSeen);

        // Colour is not part of the mesh, so changing it must leave the rebuild count alone.
        label.color = UiColor.Black;
        Frame();
        Assert.Equal(1, label.Rebuilds);

        label.text = "abcd";
        Frame();
        Assert.Equal(2, label.Rebuilds);
        Assert.Equal(16, label.VerticesSeen);

        label.fontSize = 30;
        Frame();
        Assert.Equal(3, label.Rebuilds);

        label.Layout.size = new Vec2(300, 200);
        Frame();
        Assert.Equal(4, label.Rebuilds);
        // The position seen inside the hook must match the one read after the frame, so nothing
        // moves the vertices once the hook has run.
        Assert.Equal(label.Mesh.GetPosition(0), label.FirstVertexSeen);
    }

    private sealed class CountingLabel : UiLabel
    {
        public int Rebuilds { get; private set; }

        public int VerticesSeen { get; private set; }

        public Vec2 FirstVertexSeen { get; private set; }

        protected override void OnPopulateMesh(GlyphMesh toFill)
        {
            // The base call fills the mesh, so it has to come before the reads. Reading vertex 0
            // needs at least one drawn character, which the texts used here have.
            base.OnPopulateMesh(toFill);
            Rebuilds++;
            VerticesSeen = toFill.VertexCount;
            FirstVertexSeen = toFill.GetPosition(0);
        }
    }
}
