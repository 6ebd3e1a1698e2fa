using System.Security.Cryptography;
using System.Text.Json;

namespace Assets.Format;

/// <summary>
/// A window of a JSON stream for <see cref="Utf8JsonReader"/>: the reader is made over the bytes at
/// hand, and the window is refilled from the stream (grown only when one value does not fit) until
/// the next token, or the next whole value, is there. So a manifest is read with a buffer of a few
/// tens of KB, whatever its size. Every byte read from the stream can be fed to a hash on the way.
/// </summary>
internal sealed class JsonWindow
{
    private const int InitialSize = 64 * 1024;
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly Stream? _stream;
    private readonly IncrementalHash? _hash;
    private byte[] _buffer;
    private int _start;
    private int _end;
    private bool _final;
    private JsonReaderState _state;

    public JsonWindow(Stream stream, IncrementalHash? hash = null)
    {
        _stream = stream;
        _hash = hash;
        _buffer = new byte[InitialSize];
        Refill();
        SkipBom();
    }

    /// <summary>A window over JSON that is wholly in memory.</summary>
    public JsonWindow(byte[] json)
    {
        _buffer = json;
        _end = json.Length;
        _final = true;
        SkipBom();
    }

    public delegate void TokenVisitor(ref Utf8JsonReader reader);

    /// <summary>
    /// A reader placed before the next token, with that token (and when <paramref name="whole"/>,
    /// all of its value: a property's value, an object or an array) in the window. At the end of the
    /// JSON the reader's next read returns false; JSON that is not well formed throws <see cref="JsonException"/>.
    /// </summary>
    public Utf8JsonReader Next(bool whole)
    {
        while (true)
        {
            var reader = new Utf8JsonReader(_buffer.AsSpan(_start, _end - _start), _final, _state);
            var probe = reader;
            if ((probe.Read() && (!whole || probe.TrySkip())) || _final)
            {
                return reader;
            }

            Refill();
        }
    }

    /// <summary>Moves the window past what the reader has read.</summary>
    public void Consumed(in Utf8JsonReader reader)
    {
        _start += (int)reader.BytesConsumed;
        _state = reader.CurrentState;
    }

    /// <summary>Hands every token to the end to the visitor; throws <see cref="JsonException"/> where the JSON is not well formed.</summary>
    public void Scan(TokenVisitor visit)
    {
        while (true)
        {
            var reader = new Utf8JsonReader(_buffer.AsSpan(_start, _end - _start), _final, _state);
            while (reader.Read())
            {
                visit(ref reader);
            }

            Consumed(reader);
            if (_final)
            {
                return;
            }

            Refill();
        }
    }

    /// <summary>Reads the stream to its end without looking at it, so that the hash covers every byte.</summary>
    public void Drain()
    {
        while (!_final)
        {
            _start = _end;
            Refill();
        }
    }

    private void Refill()
    {
        var kept = _end - _start;
        if (kept == _buffer.Length)
        {
            Array.Resize(ref _buffer, _buffer.Length * 2);
        }
        else if (_start > 0)
        {
            _buffer.AsSpan(_start, kept).CopyTo(_buffer);
        }

        _start = 0;
        _end = kept;
        var read = _stream!.Read(_buffer, _end, _buffer.Length - _end);
        _hash?.AppendData(_buffer, _end, read);
        _end += read;
        _final = read == 0;
    }

    private void SkipBom()
    {
        if (_buffer.AsSpan(_start, _end - _start).StartsWith(Utf8Bom))
        {
            _start += Utf8Bom.Length;
        }
    }
}
