/*
 * Converts between a JSON array of numbers and a value: Read fills a buffer of exactly count
 * floats and hands it to FromList, while Write emits whatever ToList returns. A subclass can index
 * the buffer up to count - 1 unchecked, but its ToList must return count numbers, since only Read
 * enforces the length.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Ui;

/// <summary>Reads and writes a value as the short list of numbers that scene files use for points, rectangles and anchors.</summary>
internal abstract class FloatListJsonConverter<T>(int count, string what) : JsonConverter<T>
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw Invalid();
        }
        var values = new float[count];
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Testing n here rejects an overlong list before the write below could run past the
            // buffer; a short list is caught after the loop.
            if (reader.TokenType != JsonTokenType.Number || n >= count)
            {
                throw Invalid();
            }
            values[n++] = reader.GetSingle();
        }
        if (n != count)
        {
            throw Invalid();
        }
        return FromList(values);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var v in ToList(value))
        {
            writer.WriteNumberValue(v);
        }
        writer.WriteEndArray();
    }

    protected abstract T FromList(float[] v);

    protected abstract float[] ToList(T value);

    private JsonException Invalid() => new($"{what} must be a list of {count} numbers");
}
