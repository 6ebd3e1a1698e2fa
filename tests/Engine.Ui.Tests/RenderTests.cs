/*
 * Builds small canvases in code or from scene JSON, runs frames on the headless host, and checks
 * the pixels that come out. NewCanvas gives a root, helpers hang images and labels under it, and
 * nothing reaches Screen until a frame has run, so pixel reads come after Frame. PixelAt is
 * compared through AssertNear, or counted through InkIn where glyph shapes make exact colours
 * impractical. Texture tests first write their PNG files into the packaged resource folder, from
 * which images find them by name. The shared collection keeps these tests from running in parallel
 * with others that use the same static world.
 */
using SkiaSharp;

namespace Engine.Ui.Tests;

[Collection("World")]
public sealed class RenderTests : UiTest
{
    private static readonly UiColor Track = new(30, 40, 60);
    private static readonly UiColor FillColor = new(60, 160, 255);

    /// <summary>
    /// The tolerance applies to each channel separately, alpha included: with the default of 2, an
    /// expected 128 accepts 126 to 130.
    /// </summary>
    private static void AssertNear(UiColor expected, UiColor actual, int tolerance = 2)
    {
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>How many pixels of the box differ clearly from <paramref name="background"/>.</summary>
    private int InkIn(UiRect box, UiColor background)
    {
        var ink = 0;
        // Casting truncates both ends and the far edge is left out: a box from 10.6 to 20.2 scans
        // pixels 10 to 19.
        for (var y = (int)box.Y; y < (int)box.Bottom; y++)
        {
            for (var x = (int)box.X; x < (int)box.Right; x++)
            {
                var p = Screen.PixelAt(x, y);
                // The three differences are summed and alpha is ignored. A pixel 20 off in each
                // channel sums to 60 and is not ink; 21 off in each makes 63 and counts.
                if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 60)
                {
                    ink++;
                }
            }
        }
        return ink;
    }

    [Fact]
    public void Image_fills_its_rectangle_with_its_colour_and_children_draw_over_parents()
    {
        var (root, _) = NewCanvas();
        var panel = Image(root, "Panel", 100, 100, 300, 200, new UiColor(200, 30, 30));
        // The position is relative to the panel, so this covers 150 to 170 on screen and (160,
        // 160) lies at its middle.
        Image(panel.Owner, "Inner", 50, 50, 20, 20, new UiColor(20, 200, 20));
        Frame();

        AssertNear(new UiColor(200, 30, 30), Screen.PixelAt(120, 120));
        AssertNear(new UiColor(20, 200, 20), Screen.PixelAt(160, 160));
        // One pixel before the near corner, and the first pixel past the far one: 100 + 300 = 400
        // and 100 + 200 = 300, so right and bottom edges are exclusive.
        AssertNear(UiColor.Black, Screen.PixelAt(99, 99));
        AssertNear(UiColor.Black, Screen.PixelAt(400, 300));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.8f)]
    [InlineData(1.7f)]
    public void Slider_fill_covers_its_value_of_the_bar(float value)
    {
        var (root, _) = NewCanvas();
        var bar = Image(root, "Bar", 100, 300, 1000, 20, Track);
        var fillImage = new SceneObject("Fill");
        fillImage.SetParent(bar.Owner);
        var fill = fillImage.AddComponent<UiImage>();
        fill.color = FillColor;
        var slider = bar.Owner.AddComponent<UiSlider>();
        // The slider drives the fill's layout, not its image. The test sets no size on the fill,
        // so the width seen on screen has to come from the slider.
        slider.fill = fill.Layout;
        slider.value = value;
        Frame();

        // A value above 1 must look like a full bar. For 0.25 the fill ends at 350, so 345 is fill
        // and 355 is track; for 1.7 the sample is taken at 1095.
        var shown = Math.Min(value, 1);
        AssertNear(FillColor, Screen.PixelAt(100 + (int)(1000 * shown) - 5, 310));
        // A full bar leaves no track to sample: 100 + 1000 + 5 would lie outside it.
        if (shown < 1)
        {
            AssertNear(Track, Screen.PixelAt(100 + (int)(1000 * shown) + 5, 310));
        }
    }

    [Fact]
    public void Label_draws_anti_aliased_text_inside_its_glyph_quads_and_colours_tagged_text()
    {
        var (root, _) = NewCanvas();
        Image(root, "Paper", 0, 0, 1280, 720, UiColor.White);
        var label = Label(root, "Plain <color=#FF0000>RED</color>", width: 800, height: 100, fontSize: 48);
        label.color = UiColor.Black;
        label.Layout.offset = new Vec2(100, 100);
        Frame();

        var mesh = label.Mesh;
        var pivot = label.Layout.PivotPoint;
        // A quad owns four consecutive vertices: the first is its top left, the second gives the
        // right edge and the fourth the bottom. Mesh positions are relative to the label's pivot,
        // so the pivot is added to reach screen pixels. Quad 6 starts at vertex 24.
        UiRect QuadOnScreen(int q) => new(
            mesh.GetPosition(q * 4).X + pivot.X, mesh.GetPosition(q * 4).Y + pivot.Y,
            mesh.GetPosition((q * 4) + 1).X - mesh.GetPosition(q * 4).X, mesh.GetPosition((q * 4) + 3).Y - mesh.GetPosition(q * 4).Y);

        Assert.True(InkIn(QuadOnScreen(0), UiColor.White) > 40, "the first letter leaves ink in its quad");
        // The strip starts 4 pixels past the last quad and must stay blank, which shows that no
        // text is drawn beyond the mesh's own quads.
        Assert.Equal(0, InkIn(new UiRect(QuadOnScreen(mesh.QuadCount - 1).Right + 4, 100, 200, 100), UiColor.White));
        // The letters of "Plain" take quads 0 to 4, so index 6 falls inside "RED" whether or not
        // the space has a quad.
        var red = QuadOnScreen(6);
        // Red minus green is 0 for both white paper and black ink and 255 for pure red, so the
        // maximum picks the most strongly red pixel of the quad.
        var reddest = Enumerable.Range((int)red.X, (int)red.Width)
            .SelectMany(x => Enumerable.Range((int)red.Y, (int)red.Height).Select(y => Screen.PixelAt(x, y)))
            .MaxBy(p => p.R - p.G);
        Assert.True(reddest.R > 200 && reddest.G < 60, $"tagged text is red, got {reddest}");
        var greys = Enumerable.Range((int)QuadOnScreen(0).X, (int)QuadOnScreen(0).Width)
            .SelectMany(x => Enumerable.Range((int)QuadOnScreen(0).Y, (int)QuadOnScreen(0).Height).Select(y => Screen.PixelAt(x, y).R))
            .Count(r => r is > 30 and < 225);
        Assert.True(greys > 0, "edges are anti-aliased (grey pixels between ink and paper)");
    }

    [Fact]
    public void Chinese_and_Latin_in_one_line_both_draw_real_glyphs()
    {
        var (root, _) = NewCanvas();
        var label = Label(root, "中文English", width: 800, height: 100, fontSize: 40);
        label.color = UiColor.White;
        Frame();

        var glyphs = label.Mesh.Glyphs;
        // Glyph 0 is a font's "missing character" box, so a non-zero index means the chosen font
        // really has the character.
        Assert.All(glyphs, g => Assert.NotEqual(0, g.Glyph));
        // The first character is Chinese, so its glyph must come from a CJK family; the font is
        // recorded per glyph, which lets one line mix fonts.
        Assert.Contains("CJK", glyphs[0].Font!.Typeface.FamilyName, StringComparison.Ordinal);
    }

    [Fact]
    public void Image_draws_a_png_texture_tinted_by_its_colour()
    {
        WritePng("blue.png", new SKColor(0, 0, 255));
        var (root, _) = NewCanvas();
        Image(root, "Plain", 0, 0, 100, 100, UiColor.White).texture = "blue.png";
        // The tint multiplies the texture: blue 255 × 128 / 255 = 128, while red and green stay 0.
        Image(root, "Dimmed", 200, 0, 100, 100, new UiColor(128, 128, 128)).texture = "blue.png";
        // A texture that cannot be found leaves a plain box in the image's colour and a warning
        // naming the file.
        Image(root, "Missing", 400, 0, 100, 100, new UiColor(0, 255, 0)).texture = "none.png";
        Frame();

        AssertNear(new UiColor(0, 0, 255), Screen.PixelAt(50, 50));
        AssertNear(new UiColor(0, 0, 128), Screen.PixelAt(250, 50));
        AssertNear(new UiColor(0, 255, 0), Screen.PixelAt(450, 50));
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("none.png", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null keeps the scene's blue.png, a name replaces it, and an empty name removes the texture
    /// so that the white image colour shows.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0, 255)]
    [InlineData("red.png", 255, 0, 0)]
    [InlineData("", 255, 255, 255)]
    public void A_scene_image_draws_the_texture_it_names_at_its_first_draw(string? changedTo, byte r, byte g, byte b)
    {
        WritePng("blue.png", new SKColor(0, 0, 255));
        WritePng("red.png", new SKColor(255, 0, 0));
        // Anchors from 0 to 1 with zero extra size stretch the picture over the whole canvas, so
        // the screen's centre at (640, 360) is inside it.
        var roots = Engine.Scenes.SceneLoader.Load("""
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Engine.Ui.UiCanvas" } ],
                "children": [ { "name": "Picture", "components": [
                  { "type": "Engine.Ui.RectLayout", "fields": { "anchors": [0, 0, 1, 1], "size": [0, 0] } },
                  { "type": "Engine.Ui.UiImage", "fields": { "texture": "blue.png", "color": "#FFFFFF" } } ] } ] } ] }
            """, "Picture.scene", Engine.Scenes.SceneLoadMode.Single);
        // The change comes after loading but before the first frame, so the draw must use the name
        // held at that moment, not the one the scene was loaded with.
        if (changedTo is not null)
        {
            roots[0].FindChild("Picture")!.GetComponent<UiImage>()!.texture = changedTo;
        }

        Frame();

        AssertNear(new UiColor(r, g, b), Screen.PixelAt(640, 360));
    }

    private static void WritePng(string name, SKColor color)
    {
        // One uniform colour makes the result independent of how the four by four pixels are
        // scaled up to the image's rectangle.
        using var bitmap = new SKBitmap(4, 4);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(PackagedResources.RootFolder, name), data.ToArray());
    }

    [Fact]
    public void Headless_screenshot_writes_the_last_frame_as_a_png()
    {
        var (root, _) = NewCanvas();
        Image(root, "Box", 10, 10, 100, 100, new UiColor(250, 200, 0));
        Host.RunFrames(2);
        // The "shots" folder does not exist yet; saving has to create it.
        var path = Path.Combine(TempFolder, "shots", "frame.png");

        Host.SaveScreenshot(path);

        using var png = SKBitmap.Decode(path);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // PNG is lossless, so the colours are compared exactly here, without a tolerance.
        Assert.Equal(new SKColor(250, 200, 0), png.GetPixel(50, 50));
        Assert.Equal(SKColors.Black, png.GetPixel(500, 500));
        // The picture must be the only file in the folder, so saving may leave no temporary file
        // behind.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
