using System.Globalization;
using FirstPackage.PatchLogic.FsmNode;

namespace Launcher.Tests.Patch.States;

public sealed class FormatBytesTests
{
    [Theory]
    [InlineData(0L, "0.0 B")]
    [InlineData(512L, "512.0 B")]
    [InlineData(513L, "0.5 KB")]
    [InlineData(1023L, "1.0 KB")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(524288L, "512.0 KB")]
    [InlineData(524289L, "0.5 MB")]
    [InlineData(123456789L, "117.7 MB")]
    [InlineData(562949953421312L, "512.0 TB")]
    public void A_count_is_shown_in_the_largest_unit_it_exceeds_by_more_than_half(long bytes, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, FsmCreateDownloader.FormatBytes(bytes));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_count_past_the_terabyte_unit_has_no_unit()
        => Assert.Throws<IndexOutOfRangeException>(() => FsmCreateDownloader.FormatBytes(562949953421313L));
}
