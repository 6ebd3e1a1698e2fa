/*
 * Checks how ChangedRows.Find turns two pixel buffers into bands of differing rows, each a top row
 * and a count. Each test builds two pictures that agree in every visible byte, flips chosen bytes
 * and compares the bands found with the expected ones.
 */
using Engine.Desktop;

namespace Engine.Desktop.Tests;

public sealed class ChangedRowsTests
{
    private const int Width = 8;
    private const int RowBytes = Width * 4;
    private const int Rows = 100;

    /// <summary>
    /// The expected texts fix the merge gap at 32: rows 10 and 42 become one band of 33 rows, while
    /// 10 and 43 stay apart. Changing MergeGap means changing these rows.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 0 }, "0+1")]
    [InlineData(new[] { 99 }, "99+1")]
    [InlineData(new[] { 10, 11, 12 }, "10+3")]
    [InlineData(new[] { 10, 10 + ChangedRows.MergeGap }, "10+33")]
    [InlineData(new[] { 10, 11 + ChangedRows.MergeGap }, "10+1 43+1")]
    [InlineData(new[] { 0, 50, 99 }, "0+1 50+1 99+1")]
    public void Only_the_rows_that_differ_are_sent_with_near_bands_merged(int[] changed, string expected)
    {
        var shown = Picture(pitch: RowBytes);
        var next = Picture(pitch: RowBytes);
        foreach (var row in changed)
        {
            // Flipping all bits gives a different byte whatever was there.
            next[row * RowBytes + 5] ^= 0xFF;
        }

        var bands = ChangedRows.Find(next, RowBytes, shown, RowBytes, RowBytes, Rows);

        Assert.Equal(expected, string.Join(' ', bands.Select(b => $"{b.Top}+{b.Count}")));
    }

    [Fact]
    public void Bytes_past_the_row_in_a_wider_pitch_are_not_compared()
    {
        var shown = Picture(pitch: RowBytes + 16);
        var next = Picture(pitch: RowBytes);
        // This byte lies in the padding of row 3, two bytes past its end, while the next one is
        // the last visible byte of row 7; only row 7 may be reported.
        shown[3 * (RowBytes + 16) + RowBytes + 2] ^= 0xFF;
        next[7 * RowBytes + RowBytes - 1] ^= 0xFF;

        var bands = ChangedRows.Find(next, RowBytes, shown, RowBytes + 16, RowBytes, Rows);

        Assert.Equal([(7, 1)], bands);
    }

    private static byte[] Picture(int pitch)
    {
        var bytes = new byte[pitch * Rows];
        for (var y = 0; y < Rows; y++)
        {
            for (var x = 0; x < RowBytes; x++)
            {
                bytes[y * pitch + x] = (byte)(x + y);
            }
        }

        return bytes;
    }
}
