using System.Runtime.CompilerServices;

namespace Assets.Format;

/// <summary>
/// Rules for every name that arrives from a manifest, a version file or a caller and ends up
/// in a file path or an archive lookup. A name that passes cannot leave the folder it is joined to.
/// </summary>
public static class SafeNames
{
    private const int MaxFileNameLength = 128;

    /// <summary>A single file-name segment: letters, digits, '.', '_' and '-', not starting with '.'.</summary>
    public static bool IsFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxFileNameLength || name[0] == '.')
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The file name a bundle must carry: the lower-case hex SHA-256 of its bytes, then ".bundle".</summary>
    public static string BundleFileName(string sha256) => sha256 + BundleSuffix;

    internal const string BundleSuffix = ".bundle";

    /// <summary>64 lower-case hex digits; a null string is none.</summary>
    public static bool IsSha256Hex(ReadOnlySpan<char> text)
    {
        if (text.Length != 64)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!(char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// An asset location: a relative path of '/'-separated segments, none empty, "." or "..",
    /// without back-slashes, drive colons or control characters.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool IsLocation(ReadOnlySpan<char> location)
    {
        if (location.IsEmpty || location.Length > MaxLocationLength)
        {
            return false;
        }

        foreach (var c in location)
        {
            if (char.IsControl(c) || c is '\\' or ':')
            {
                return false;
            }
        }
        foreach (var range in location.Split('/'))
        {
            var segment = location[range];
            if (segment.IsEmpty || segment is "." or "..")
            {
                return false;
            }
        }
        return true;
    }

    internal const int MaxLocationLength = 1024;

    /// <summary>Joins a checked file name to a folder and proves the result is still inside it.</summary>
    public static string JoinInside(string folder, string fileName)
    {
        if (!IsFileName(fileName))
        {
            throw new ArgumentException($"\"{fileName}\" is not an allowed file name", nameof(fileName));
        }

        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, fileName));
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{fileName}\" leaves the folder {root}", nameof(fileName));
        }

        return path;
    }
}
