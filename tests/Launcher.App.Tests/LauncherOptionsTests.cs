/*
 * Checks that LauncherOptions.Parse reads both folder options in their --name=value form and
 * refuses other input.
 */
using LauncherApp;

namespace Launcher.App.Tests;

public sealed class LauncherOptionsTests
{
    [Fact]
    public void Folders_are_read_from_their_options()
    {
        var options = LauncherOptions.Parse(["--resources=/r", "--data=/d"]);

        Assert.Equal(("/r", "/d"), (options.ResourcesFolder, options.DataFolder));
    }

    /// <summary>
    /// The cases are an option without a value, one with an empty value, an unknown option and a
    /// bare file name.
    /// </summary>
    [Theory]
    [InlineData("--resources")]
    [InlineData("--data=")]
    [InlineData("--unknown")]
    [InlineData("scene.scene")]
    public void Anything_else_is_a_usage_error(string arg)
    {
        Assert.Throws<ArgumentException>(() => LauncherOptions.Parse([arg]));
    }
}
