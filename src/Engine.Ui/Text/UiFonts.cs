using SkiaSharp;

namespace Engine.Ui;

/// <summary>
/// The fonts labels draw with: a default family from the system,
/// and for every character that a label's font lacks, the system font that has it, so Chinese and
/// Latin text mix in one line.
/// </summary>
public static class UiFonts
{
    // Noto Sans CJK SC covers Latin and Chinese with one consistent look; systems without it fall back per character.
    private const string PreferredFamily = "Noto Sans CJK SC";
    private static readonly string[] ChineseFirst = ["zh-Hans"];
    private static readonly Dictionary<(string Family, bool Bold), SKTypeface> Families = [];
    private static readonly Dictionary<(SKTypeface Primary, int Codepoint), SKTypeface> Fallbacks = [];
    private static readonly Dictionary<(SKTypeface Typeface, float Size), SKFont> Fonts = [];
    private static readonly HashSet<(string Family, bool Bold)> LoadingAhead = [];

    /// <summary>The family that labels without a font name use.</summary>
    public static string DefaultFamily { get; set; } = PreferredFamily;

    internal static SKTypeface Primary(string family, bool bold)
    {
        lock (Families)
        {
            var key = (family, bold);
            if (!Families.TryGetValue(key, out var typeface))
            {
                typeface = Resolve(family, bold);
                Families[key] = typeface;
            }
            return typeface;
        }
    }

    /// <summary>
    /// Resolves the font of this family and weight on a worker thread, once per process, so the first
    /// label drawn with it finds it ready: finding and opening a system font (a large CJK collection)
    /// costs a first frame about ten milliseconds.
    /// </summary>
    internal static void LoadAhead(string family, bool bold)
    {
        lock (LoadingAhead)
        {
            if (!LoadingAhead.Add((family, bold)))
            {
                return;
            }
        }
        Task.Run(() => Primary(family, bold));
    }

    /// <summary>The typeface that draws <paramref name="codepoint"/>: the label's own when it has the glyph, else a system fallback.</summary>
    internal static SKTypeface ForCodepoint(SKTypeface primary, int codepoint)
    {
        if (Font(primary, 16).ContainsGlyph(codepoint))
        {
            return primary;
        }
        lock (Fallbacks)
        {
            var key = (primary, codepoint);
            if (!Fallbacks.TryGetValue(key, out var typeface))
            {
                typeface = SKFontManager.Default.MatchCharacter(primary.FamilyName, primary.FontStyle, ChineseFirst, codepoint) ?? primary;
                Fallbacks[key] = typeface;
            }
            return typeface;
        }
    }

    internal static SKFont Font(SKTypeface typeface, float size)
    {
        lock (Fonts)
        {
            var key = (typeface, size);
            if (!Fonts.TryGetValue(key, out var font))
            {
                // Grey-scale anti-aliasing with sub-pixel placement: smooth, evenly spaced text that looks the
                // same on any screen (sub-pixel colour fringes depend on the panel's pixel order).
                font = new SKFont(typeface, size)
                {
                    Edging = SKFontEdging.Antialias,
                    Subpixel = true,
                    Hinting = SKFontHinting.Slight,
                };
                Fonts[key] = font;
            }
            return font;
        }
    }

    private static SKTypeface Resolve(string family, bool bold)
    {
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        if (family.Length == 0)
        {
            family = DefaultFamily;
        }
        return SKFontManager.Default.MatchFamily(family, style)
            ?? SKFontManager.Default.MatchFamily(PreferredFamily, style)
            ?? SKFontManager.Default.MatchFamily(null, style)
            ?? SKTypeface.Default;
    }
}
