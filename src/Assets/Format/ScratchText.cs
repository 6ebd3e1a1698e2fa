using System.Text.Json;

namespace Assets.Format;

/// <summary>
/// A text value read into a reused buffer, so that names, locations, hashes and file names are
/// checked and stored without a string per entry. Text longer than the buffer is kept as a string.
/// </summary>
internal sealed class ScratchText(int capacity)
{
    private readonly char[] _chars = new char[capacity];
    private int _length;
    private string? _long;

    public ReadOnlySpan<char> Span => _long is null ? _chars.AsSpan(0, _length) : _long;

    /// <summary>Absent or null reads as empty text.</summary>
    public void Clear()
    {
        _length = 0;
        _long = null;
    }

    /// <summary>Takes the value the reader is on: text, or null for empty text; any other value is not valid here.</summary>
    public void Take(in Utf8JsonReader reader)
    {
        Clear();
        if (reader.TokenType == JsonTokenType.String && reader.ValueSpan.Length <= capacity)
        {
            _length = reader.CopyString(_chars);
        }
        else if (reader.TokenType == JsonTokenType.String)
        {
            _long = reader.GetString();
        }
        else if (reader.TokenType != JsonTokenType.Null)
        {
            throw new JsonException($"expected text, found {reader.TokenType}");
        }
    }

    public override string ToString() => Span.ToString();
}
