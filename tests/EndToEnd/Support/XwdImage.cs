using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace EndToEnd.Support;

/// <summary>
/// Reads what xwd writes: a window dump of an X server. The header is 25 big-endian 32-bit fields, then the
/// window name, the colour map and the pixels. Only the form a true-colour server gives is read: Z pixmap,
/// 32 bits per pixel, channels by the header's masks, in the header's byte order.
/// </summary>
internal static class XwdImage
{
    private const int HeaderFields = 25;
    private const int ZPixmap = 2;
    private const int ColorEntrySize = 12;

    public static SKBitmap Decode(byte[] file)
    {
        if (file.Length < HeaderFields * 4)
        {
            throw new InvalidDataException($"an xwd dump of {file.Length} bytes has no header");
        }
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(index * 4));
        var (headerSize, format, width, height, byteOrder) = (Field(0), Field(2), (int)Field(4), (int)Field(5), Field(7));
        var (bitsPerPixel, bytesPerLine, colors) = (Field(11), (int)Field(12), Field(19));
        var (red, green, blue) = (Field(14), Field(15), Field(16));
        if (format != ZPixmap || bitsPerPixel != 32)
        {
            throw new InvalidDataException($"an xwd dump in format {format} with {bitsPerPixel} bits per pixel; only Z pixmaps of 32 bits are read");
        }
        var pixels = (long)headerSize + (colors * ColorEntrySize);
        if (pixels + ((long)bytesPerLine * height) > file.Length || width * 4 > bytesPerLine)
        {
            throw new InvalidDataException($"an xwd dump of {width}x{height} is cut short");
        }

        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = file.AsSpan((int)pixels + (y * bytesPerLine), width * 4);
            for (var x = 0; x < width; x++)
            {
                var word = row.Slice(x * 4, 4);
                var value = byteOrder == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(word) : BinaryPrimitives.ReadUInt32BigEndian(word);
                var at = ((y * width) + x) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (Channel(value, red), Channel(value, green), Channel(value, blue), 255);
            }
        }
        var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        return bitmap;
    }

    private static byte Channel(uint value, uint mask)
    {
        if (mask == 0)
        {
            return 0;
        }
        var bits = BitOperations.PopCount(mask);
        var level = (value & mask) >> BitOperations.TrailingZeroCount(mask);
        return (byte)(bits >= 8 ? level >> (bits - 8) : level * 255 / ((1u << bits) - 1));
    }
}
