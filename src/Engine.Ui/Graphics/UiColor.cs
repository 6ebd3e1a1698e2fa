/*
 * Holds a colour as four bytes and converts it to and from text. TryParse either looks a name up
 * or brings the hex forms to six or eight digits for TryParseHex, which packs them into one
 * integer and splits that into bytes. Parse and the JSON converter both rest on TryParse and turn
 * its false into an exception; writing goes through ToString, so names come back as hex.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using SkiaSharp;

namespace Engine.Ui;

/// <summary>
/// A colour with straight (not premultiplied) alpha. In scene files and colour tags: "#RGB", "#RGBA",
/// "#RRGGBB", "#RRGGBBAA" or one of a few names such as "white" or "red".
/// </summary>
[JsonConverter(typeof(UiColorJsonConverter))]
public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Must stay below White, Black and Transparent: static fields initialise in textual order, so
    /// entries that copy a later field would hold all-zero colours.
    /// </summary>
    private static readonly Dictionary<string, UiColor> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = White,
        ["black"] = Black,
        ["clear"] = Transparent,
        ["transparent"] = Transparent,
        ["red"] = new(255, 0, 0),
        ["green"] = new(0, 128, 0),
        ["lime"] = new(0, 255, 0),
        ["blue"] = new(0, 0, 255),
        ["yellow"] = new(255, 255, 0),
        ["orange"] = new(255, 165, 0),
        ["cyan"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
    };

    /// <summary>Component-wise product, as a tint applies to a colour.</summary>
    public static UiColor operator *(UiColor a, UiColor b)
        => new(Mul(a.R, b.R), Mul(a.G, b.G), Mul(a.B, b.B), Mul(a.A, b.A));

    public SKColor ToSkia() => new(R, G, B, A);

    public static UiColor Parse(string text)
        => TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour (use #RRGGBB, #RRGGBBAA or a colour name)");

    public static bool TryParse(string? text, out UiColor color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        if (text[0] != '#')
        {
            return Named.TryGetValue(text, out color);
        }
        var hex = text.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (var i = 0; i < hex.Length; i++)
            {
                // Each short digit is doubled, so "#F80" is read as FF8800 and "#F808" as
                // FF880088.
                wide[2 * i] = wide[(2 * i) + 1] = hex[i];
            }
            return TryParseHex(wide, out color);
        }
        return TryParseHex(hex, out color);
    }

    public override string ToString() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    private static bool TryParseHex(ReadOnlySpan<char> hex, out UiColor color)
    {
        color = default;
        // The length is tested separately because uint.TryParse would also accept fewer digits;
        // the hex style admits no sign, spaces or prefix.
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            // Without alpha digits the colour is opaque: FF8800 becomes FF8800FF, giving both
            // lengths the same byte positions.
            v = (v << 8) | 0xFF;
        }
        color = new UiColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Adding 127 rounds to the nearest value instead of down: 200 * 200 gives 40127 / 255 = 157,
    /// where plain division gives 156. Multiplying by 255 leaves the other byte unchanged.
    /// </summary>
    private static byte Mul(byte a, byte b) => (byte)(((a * b) + 127) / 255);
}

internal sealed class UiColorJsonConverter : JsonConverter<UiColor>
{
    public override UiColor Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String || !UiColor.TryParse(reader.GetString(), out var color))
        {
            throw new JsonException("a colour must be text such as \"#RRGGBB\", \"#RRGGBBAA\" or \"white\"");
        }
        return color;
    }

    public override void Write(Utf8JsonWriter writer, UiColor value, JsonSerializerOptions options)
        => writer.WriteStringValue(value.ToString());
}
