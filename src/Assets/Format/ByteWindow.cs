using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Assets.Format;

/// <summary>
/// A window over a byte stream for reading fixed-size fields front to back: refilled from the
/// stream as it is used, so a manifest of any size is read through a buffer of 256 KB, each byte
/// fed to a hash on the way. Running out of bytes is a <see cref="PackageFormatException"/>.
/// </summary>
internal sealed class ByteWindow(Stream stream, IncrementalHash? hash, string where)
{
    /// <summary>Room for the longest take, a text of 64 KB with the fields after it, however the window stands.</summary>
    private const int Size = 256 * 1024;

    private readonly byte[] _buffer = new byte[Size];
    private int _start;
    private int _end;
    private bool _final;

    /// <summary>The next <paramref name="count"/> bytes, which stay valid until the next take (a refill moves them); at most 64 KB and a little.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<byte> Take(int count)
    {
        if (_end - _start < count)
        {
            Fill(count);
        }

        var span = _buffer.AsSpan(_start, count);
        _start += count;
        return span;
    }

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    /// <summary>Whether every byte of the stream has been taken.</summary>
    public bool AtEnd()
    {
        if (_start == _end && !_final)
        {
            Fill(1, mayEnd: true);
        }

        return _start == _end;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fill(int count, bool mayEnd = false)
    {
        var kept = _end - _start;
        _buffer.AsSpan(_start, kept).CopyTo(_buffer);
        _start = 0;
        _end = kept;
        while (_end < count && !_final)
        {
            var read = stream.Read(_buffer, _end, _buffer.Length - _end);
            hash?.AppendData(_buffer, _end, read);
            _end += read;
            _final = read == 0;
        }
        if (_end < count && !mayEnd)
        {
            throw new PackageFormatException($"{where} ends early");
        }
    }
}
