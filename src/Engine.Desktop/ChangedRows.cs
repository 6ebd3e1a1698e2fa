namespace Engine.Desktop;

/// <summary>
/// The bands of rows in which a new frame differs from the one on screen. Presenting only those bands
/// keeps the copy to the display small when little moves (a progress bar and a line of text while
/// downloading), which is most of a launcher's frames.
/// </summary>
internal static class ChangedRows
{
    /// <summary>Bands closer than this many rows are sent as one: each band costs a request of its own.</summary>
    public const int MergeGap = 32;

    /// <summary>
    /// Compares two pictures of the same size row by row and returns the changed bands as
    /// (first row, row count), top to bottom; none when the pictures are equal.
    /// </summary>
    public static List<(int Top, int Count)> Find(ReadOnlySpan<byte> next, int nextPitch, ReadOnlySpan<byte> shown, int shownPitch, int rowBytes, int rows)
    {
        var bands = new List<(int Top, int Count)>();
        var top = -1;
        var last = -1;
        for (var y = 0; y < rows; y++)
        {
            if (next.Slice(y * nextPitch, rowBytes).SequenceEqual(shown.Slice(y * shownPitch, rowBytes)))
            {
                continue;
            }
            if (top >= 0 && y - last > MergeGap)
            {
                bands.Add((top, last - top + 1));
                top = -1;
            }
            if (top < 0)
            {
                top = y;
            }
            last = y;
        }
        if (top >= 0)
        {
            bands.Add((top, last - top + 1));
        }
        return bands;
    }
}
