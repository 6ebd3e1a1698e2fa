using System.Globalization;

namespace FirstPackage.Manager;

/// <summary>Compares dotted version texts piece by piece as numbers, so 1.10 is newer than 1.9.</summary>
public static class VersionUtils
{
    /// <summary>
    /// True when <paramref name="newVersion"/> is numerically greater. Missing, empty and non-numeric
    /// pieces (and pieces out of the 32-bit range) count 0; an empty or null text is never newer.
    /// </summary>
    public static bool IsNewerVersion(string? newVersion, string? oldVersion)
    {
        if (string.IsNullOrEmpty(newVersion) || string.IsNullOrEmpty(oldVersion))
        {
            return false;
        }
        var newPieces = newVersion.Split('.');
        var oldPieces = oldVersion.Split('.');
        var count = Math.Max(newPieces.Length, oldPieces.Length);
        for (var i = 0; i < count; i++)
        {
            var a = PieceValue(newPieces, i);
            var b = PieceValue(oldPieces, i);
            if (a != b)
            {
                return a > b;
            }
        }
        return false;
    }

    private static int PieceValue(string[] pieces, int index)
        => index < pieces.Length && int.TryParse(pieces[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
