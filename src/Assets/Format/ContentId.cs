using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Assets.Format;

/// <summary>
/// The SHA-256 that names a bundle file, held as its 32 bytes. A manifest of 100,000 bundles and a
/// cache index of as many files keep these instead of two 64- and 71-character strings per file.
/// </summary>
internal readonly record struct ContentId(ulong A, ulong B, ulong C, ulong D) : IComparable<ContentId>
{
    /// <summary>Length of "&lt;64 hex digits&gt;.bundle".</summary>
    public const int FileNameLength = 71;

    /// <summary>Reads 64 lower-case hex digits, the only form a manifest may give.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out ContentId id)
    {
        id = default;
        if (!SafeNames.IsSha256Hex(hex))
        {
            return false;
        }

        Span<byte> bytes = stackalloc byte[32];
        Convert.FromHexString(hex, bytes, out _, out _);
        id = FromBytes(bytes);
        return true;
    }

    /// <summary>The 32 hash bytes, as the binary manifest and the cache index store them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ContentId FromBytes(ReadOnlySpan<byte> bytes) =>
        new(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]),
            BinaryPrimitives.ReadUInt64BigEndian(bytes[16..]), BinaryPrimitives.ReadUInt64BigEndian(bytes[24..]));

    public void WriteBytes(Span<byte> into)
    {
        BinaryPrimitives.WriteUInt64BigEndian(into, A);
        BinaryPrimitives.WriteUInt64BigEndian(into[8..], B);
        BinaryPrimitives.WriteUInt64BigEndian(into[16..], C);
        BinaryPrimitives.WriteUInt64BigEndian(into[24..], D);
    }

    /// <summary>Reads a file name of the form <see cref="SafeNames.BundleFileName"/> makes.</summary>
    public static bool TryParseFileName(ReadOnlySpan<char> fileName, out ContentId id)
    {
        id = default;
        return fileName.Length == FileNameLength && fileName.EndsWith(SafeNames.BundleSuffix, StringComparison.Ordinal)
            && TryParseHex(fileName[..64], out id);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Equals(ContentId other) => A == other.A && B == other.B && C == other.C && D == other.D;

    /// <summary>Hash bits are spread already; the first eight bytes are hash code enough.</summary>
    public override int GetHashCode() => (int)A;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int CompareTo(ContentId other)
    {
        var order = A.CompareTo(other.A);
        if (order == 0)
        {
            order = B.CompareTo(other.B);
        }

        if (order == 0)
        {
            order = C.CompareTo(other.C);
        }

        return order != 0 ? order : D.CompareTo(other.D);
    }

    public string ToHex()
    {
        Span<char> hex = stackalloc char[64];
        WriteHex(hex);
        return new string(hex);
    }

    public string ToFileName()
    {
        Span<char> name = stackalloc char[FileNameLength];
        return new string(WriteFileName(name));
    }

    /// <summary>Writes the file name into a buffer of at least <see cref="FileNameLength"/> characters and returns that part of it.</summary>
    public ReadOnlySpan<char> WriteFileName(Span<char> into)
    {
        WriteHex(into);
        SafeNames.BundleSuffix.CopyTo(into[64..]);
        return into[..FileNameLength];
    }

    private void WriteHex(Span<char> into)
    {
        Span<byte> bytes = stackalloc byte[32];
        WriteBytes(bytes);
        Convert.TryToHexStringLower(bytes, into, out _);
    }
}
