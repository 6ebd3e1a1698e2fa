/*
 * Pins the rules of VersionUtils.IsNewerVersion in one table of version pairs.
 */
using FirstPackage.Manager;

namespace Launcher.Tests.VersionService;

public sealed class VersionUtilsTests
{
    /// <summary>
    /// Parts compare as numbers, so 1.10 is newer than 1.9. A missing version, or a part that is
    /// not a number or exceeds a 32-bit integer, gives false; spaces and a plus sign before digits
    /// are accepted.
    /// </summary>
    [Theory]
    [InlineData("1.2.1", "1.2", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("2.0", "10.0", false)]
    [InlineData("1.a", "1.0", false)]
    [InlineData("2b", "1", false)]
    [InlineData("1..2", "1.0.1", true)]
    [InlineData("", "1.0", false)]
    [InlineData("1.0", "", false)]
    [InlineData(null, "1.0", false)]
    [InlineData("1.0", null, false)]
    [InlineData("1.3.0", "1.3.0", false)]
    [InlineData("1.99999999999", "1.1", false)]
    [InlineData("1. 2", "1.1", true)]
    [InlineData("1.+2", "1.1", true)]
    [InlineData("1.-2", "1.0", false)]
    [InlineData("1.0", "1.1", false)]
    [InlineData("3", "2.9.9", true)]
    public void Compares_dotted_versions_as_numbers(string? newVersion, string? oldVersion, bool newer)
        => Assert.Equal(newer, VersionUtils.IsNewerVersion(newVersion, oldVersion));
}
