/*
 * Turns a label's parsed characters into positioned glyph quads in three passes. Measure makes one
 * unit per character, so unit indexes equal character indexes; BreakLines cuts that list into
 * index ranges; Fill aligns each range and walks it, adding quads. No state is kept here: fonts
 * come from the UiFonts cache, and quads are appended to the caller's mesh, which must arrive
 * empty for quad indexes to match the text.
 */
using SkiaSharp;

namespace Engine.Ui;

/// <summary>What a label asks of the text layout.</summary>
internal readonly record struct TextStyle(SKTypeface Typeface, float Size, TextAlign Alignment, bool Wrap, float LineSpacing);

/// <summary>
/// Lays a label's characters out in lines and fills the glyph mesh. Lines end at line feeds and, when
/// wrapping, where the next character would cross the right edge: after the last space of the line, or
/// between two characters where one of them is Chinese (not before closing punctuation), or, with no such
/// place, before the character itself. Each line is aligned on its own, without its trailing spaces.
/// </summary>
internal static class TextLayout
{
    private const int TabSpaces = 4;

    // Closing punctuation never starts a line.
    private const string NoLineStart = "，。、；：？！）」』】》〉”’,.;:?!)]}%";

    public static void Fill(GlyphMesh mesh, IReadOnlyList<TextChar> chars, TextStyle style, UiRect area)
    {
        var units = Measure(chars, style);
        // A rectangle without positive width turns wrapping off; otherwise nearly every character
        // would overflow and get its own line.
        var lines = BreakLines(units, style.Wrap && area.Width > 0 ? area.Width : float.PositiveInfinity);
        var metrics = UiFonts.Font(style.Typeface, style.Size).Metrics;
        // Skia gives the ascent as a negative distance above the baseline, so it is negated to
        // serve as a height and as the baseline offset inside each quad.
        var ascent = -metrics.Ascent;
        var lineHeight = ascent + metrics.Descent;
        var lineAdvance = (lineHeight + metrics.Leading) * style.LineSpacing;
        // Spacing applies only between lines: three lines of height 20 with no leading and spacing
        // 1.5 take 20 + 2 * 30 = 80.
        var textHeight = lineHeight + ((lines.Count - 1) * lineAdvance);
        var (alignX, alignY) = style.Alignment.Fractions();
        var top = area.Y + ((area.Height - textHeight) * alignY);
        for (var l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            var x = area.X + ((area.Width - LineWidth(units, start, end)) * alignX);
            var lineTop = top + (l * lineAdvance);
            for (var i = start; i < end; i++)
            {
                var u = units[i];
                // Spaces get no quad but still move x below.
                if (u.Kind != UnitKind.Space)
                {
                    mesh.AddQuad(new UiRect(x, lineTop, u.Advance, lineHeight), new GlyphDraw(u.Font, u.Glyph, new Vec2(0, ascent), u.Color));
                }
                x += u.Advance;
            }
        }
    }

    private static List<Unit> Measure(IReadOnlyList<TextChar> chars, TextStyle style)
    {
        var primary = UiFonts.Font(style.Typeface, style.Size);
        var space = Advance(primary, primary.GetGlyph(' '));
        var units = new List<Unit>(chars.Count);
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i].Char;
            var color = chars[i].Color;
            switch (c)
            {
                case ' ':
                    units.Add(new Unit(UnitKind.Space, c, space, null, 0, color));
                    continue;
                case '\n':
                    units.Add(new Unit(UnitKind.LineFeed, c, 0, null, 0, color));
                    continue;
                case '\t':
                    units.Add(new Unit(UnitKind.Empty, c, space * TabSpaces, null, 0, color));
                    continue;
            }
            // The pair was drawn by its high half; the low half keeps a zero-width unit so that
            // quad indexes still follow the text.
            if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(chars[i - 1].Char))
            {
                units.Add(new Unit(UnitKind.Empty, c, 0, null, 0, color));
                continue;
            }
            // Lone surrogates must be caught here, because ConvertToUtf32 below throws on an
            // incomplete pair.
            if (char.IsControl(c) || char.IsSurrogate(c) && !(i + 1 < chars.Count && char.IsSurrogatePair(c, chars[i + 1].Char)))
            {
                units.Add(new Unit(UnitKind.Empty, c, 0, null, 0, color));
                continue;
            }
            var codepoint = char.IsHighSurrogate(c) ? char.ConvertToUtf32(c, chars[i + 1].Char) : c;
            var font = UiFonts.Font(UiFonts.ForCodepoint(style.Typeface, codepoint), style.Size);
            var glyph = font.GetGlyph(codepoint);
            units.Add(new Unit(UnitKind.Glyph, c, Advance(font, glyph), font, glyph, color));
        }
        return units;
    }

    private static List<(int Start, int End)> BreakLines(List<Unit> units, float width)
    {
        var lines = new List<(int, int)>();
        var lineStart = 0;
        // Index of the unit that would start the next line, or -1 while the current line has no
        // break place.
        var lastBreak = -1;
        var x = 0f;
        for (var i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u.Kind == UnitKind.LineFeed)
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            // Recorded before the overflow test, so the overflowing character can itself be the
            // break place.
            if (i > lineStart && CanBreakBefore(units, i))
            {
                lastBreak = i;
            }
            // Spaces may hang past the edge. Requiring i > lineStart leaves at least one unit on
            // each wrapped line, even when that unit is wider than the rectangle.
            if (u.Kind != UnitKind.Space && x + u.Advance > width && i > lineStart)
            {
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                lines.Add((lineStart, breakAt));
                lineStart = breakAt;
                lastBreak = -1;
                x = 0;
                // Units between the break and i move to the new line, so their width is counted
                // again. With width 50 and advances of 10, "abc defg" overflows at 'e' (index 5),
                // breaks at 'd' (index 4), and x restarts at 10.
                for (var j = lineStart; j < i; j++)
                {
                    x += units[j].Advance;
                }
            }
            x += u.Advance;
        }
        // Added unconditionally, so empty text still has one line and a final line feed leaves an
        // empty last line that counts towards the height.
        lines.Add((lineStart, units.Count));
        return lines;
    }

    /// <summary>
    /// Needs i of at least 1; the caller's i &gt; lineStart test ensures it and keeps both units on
    /// the same line.
    /// </summary>
    private static bool CanBreakBefore(List<Unit> units, int i)
    {
        var prev = units[i - 1];
        var next = units[i];
        if (next.Kind == UnitKind.Space || NoLineStart.Contains(next.Char, StringComparison.Ordinal))
        {
            return false;
        }
        return prev.Kind == UnitKind.Space || IsIdeographic(prev.Char) || IsIdeographic(next.Char);
    }

    /// <summary>
    /// Looks at single UTF-16 units, so ideographs stored as surrogate pairs do not match. The
    /// ranges also take in kana and full-width forms.
    /// </summary>
    private static bool IsIdeographic(char c)
        => c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    /// <summary>
    /// Trailing spaces are left out so that they don't shift centred or right-aligned lines.
    /// </summary>
    private static float LineWidth(List<Unit> units, int start, int end)
    {
        while (end > start && units[end - 1].Kind == UnitKind.Space)
        {
            end--;
        }
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            width += units[i].Advance;
        }
        return width;
    }

    private static float Advance(SKFont font, ushort glyph)
    {
        ReadOnlySpan<ushort> one = [glyph];
        return font.MeasureText(one, paint: null);
    }

    private enum UnitKind
    {
        Glyph,
        Space,
        LineFeed,
        Empty,
    }

    /// <summary>
    /// Font is null for every kind but Glyph; the label skips quads without a font when it builds
    /// its text runs.
    /// </summary>
    private readonly record struct Unit(UnitKind Kind, char Char, float Advance, SKFont? Font, ushort Glyph, UiColor? Color);
}
