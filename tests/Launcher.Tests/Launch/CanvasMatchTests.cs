/*
 * Checks the canvas match value for a range of screen sizes by exact float comparison.
 */
using FirstPackage;

namespace Launcher.Tests.Launch;

public sealed class CanvasMatchTests
{
    /// <summary>
    /// At 2:1 the expected value is written as 2f - 1.8f because that float differs slightly from
    /// 0.2f; a 0 by 0 screen has no ratio and yields NaN.
    /// </summary>
    [Theory]
    [InlineData(2560, 1600, 1f)]
    [InlineData(3000, 1500, 2f - 1.8f)]
    [InlineData(1600, 1000, 1f)]
    [InlineData(1836, 1080, 1f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(2160, 1080, 2f - 1.8f)]
    [InlineData(2340, 1080, 0.3f)]
    [InlineData(2400, 1080, 0.3f)]
    [InlineData(2430, 1080, 0.45f)]
    [InlineData(2520, 1080, 0.45f)]
    [InlineData(1080, 2400, 1f)]
    [InlineData(0, 0, float.NaN)]
    public void The_canvas_match_follows_the_screen_shape_in_single_precision(int width, int height, float expected)
    {
        Assert.Equal(expected, CanvasMatch.For(width, height));
    }
}
