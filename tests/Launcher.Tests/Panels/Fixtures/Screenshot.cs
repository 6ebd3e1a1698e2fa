using Engine.Desktop;
using Engine.Ui;
using SkiaSharp;

namespace Launcher.Tests.Panels.Fixtures;

/// <summary>
/// A headless screenshot read back from its PNG, probed where the labels' glyph quads say their
/// characters were drawn: text is present when every quad shows ink of the text's colour.
/// </summary>
internal sealed class Screenshot : IDisposable
{
    private readonly SKBitmap _png;

    private Screenshot(SKBitmap png) => _png = png;

    /// <summary>Where the tests' screenshots go: a folder named by LAUNCHER_TEST_SCREENSHOTS to keep them, else the test's temporary folder.</summary>
    public static string PathFor(string tempFolder, string name)
        => Path.Combine(Environment.GetEnvironmentVariable("LAUNCHER_TEST_SCREENSHOTS") is { Length: > 0 } keep ? keep : tempFolder, name + ".png");

    public static Screenshot Take(HeadlessHost host, string path)
    {
        host.SaveScreenshot(path);
        return new Screenshot(SKBitmap.Decode(path) ?? throw new InvalidOperationException($"'{path}' is no PNG"));
    }

    public UiColor At(Vec2 p)
    {
        var c = _png.GetPixel((int)p.X, (int)p.Y);
        return new UiColor(c.Red, c.Green, c.Blue, c.Alpha);
    }

    /// <summary>Quads <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> - 1 of the label that show no ink of <paramref name="ink"/>.</summary>
    public List<int> QuadsWithoutInk(UiLabel label, UiColor ink, int first = 0, int? count = null)
    {
        var missing = new List<int>();
        var end = first + (count ?? (label.Mesh.QuadCount - first));
        for (var q = first; q < end; q++)
        {
            var topLeft = LocalToScreen(label.Layout, label.Mesh.GetPosition(q * 4));
            var bottomRight = LocalToScreen(label.Layout, label.Mesh.GetPosition((q * 4) + 2));
            if (!HasInk(topLeft, bottomRight, ink))
            {
                missing.Add(q);
            }
        }
        return missing;
    }

    public void Dispose() => _png.Dispose();

    // A pixel is ink when it is nearer the text colour than the quad's own top-left corner, which lies above the glyph.
    private bool HasInk(Vec2 topLeft, Vec2 bottomRight, UiColor ink)
    {
        var background = At(new Vec2(topLeft.X + 1, topLeft.Y + 1));
        if (Distance(background, ink) < 90)
        {
            return false;
        }
        for (var y = (int)topLeft.Y; y < (int)bottomRight.Y; y++)
        {
            for (var x = (int)topLeft.X; x < (int)bottomRight.X; x++)
            {
                var p = At(new Vec2(x, y));
                if (Distance(p, ink) * 2 < Distance(p, background))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>A point in a rectangle's local coordinates, in window pixels, as the last frame placed the rectangle.</summary>
    public static Vec2 LocalToScreen(RectLayout layout, Vec2 local)
        => layout.Canvas!.ScreenArea.Position + ((layout.PivotPoint + local) * layout.Canvas.ScaleFactor);

    private static int Distance(UiColor a, UiColor b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
