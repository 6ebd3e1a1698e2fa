/*
 * Checks two launch-time inputs: link targets given to AppInfo.OpenUrl, and the persistent copy of
 * the launch settings. The link test puts a list in place of the real opener, so a refusal shows
 * as an empty list plus a warning. The settings tests write the packaged resource and the copy
 * first, then read AppLaunchSetting.Instance and compare the resulting host and the log.
 */
using Engine;
using FirstPackage.Model;
using TestSupport;

namespace Reliability.Tamper;

/// <summary>Links that are no web links, and a debug-mode settings copy that points the launcher at other hosts.</summary>
[Collection("World")]
public sealed class LaunchTamperTests : WorldTest
{
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.test/x")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("vbscript:msgbox")]
    [InlineData("/etc/passwd")]
    [InlineData("example.test; rm -rf /")]
    [InlineData("\"https://example.test\"")]
    public void A_link_target_that_is_no_web_link_is_refused_and_logged(string target)
    {
        var opened = new List<Uri>();
        AppInfo.UrlOpenedOverride = opened.Add;

        Assert.False(AppInfo.OpenUrl(target));

        Assert.Empty(opened);
        Assert.Contains(Lines(LogLevel.Warning), l => l.StartsWith($"Refused to open '{target}'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_persistent_copy_pointing_the_hosts_elsewhere_is_used_in_debug_mode_and_logged()
    {
        WriteResource("AppLaunchSetting.json", """{ "ServerType": "Release", "HostServerIP": "https://cdn.example.test", "cn_host": "https://api.example.test" }""");
        // Only HostServerIP differs from the packaged file. cn_host is equal in both, so the exact
        // warning below must name the first and leave out the second.
        File.WriteAllText(AppLaunchSetting.CopyFileSavePath, """{ "ServerType": "Release", "HostServerIP": "http://203.0.113.9", "cn_host": "https://api.example.test" }""");
        Preferences.SetString("inDebugMode", "1");

        // Read after both files and the debug flag are in place, because the result depends on all
        // three.
        var setting = AppLaunchSetting.Instance;

        Assert.Equal("http://203.0.113.9", setting.HostServerIP);
        var warning = Assert.Single(Lines(LogLevel.Warning));
        Assert.Equal("Debug mode: the launch settings come from the persistent copy " + AppLaunchSetting.CopyFileSavePath
            + "; addresses that differ from the packaged settings: HostServerIP=http://203.0.113.9", warning);
    }

    [Fact]
    public void Without_debug_mode_the_persistent_copy_changes_nothing()
    {
        WriteResource("AppLaunchSetting.json", """{ "HostServerIP": "https://cdn.example.test" }""");
        File.WriteAllText(AppLaunchSetting.CopyFileSavePath, """{ "HostServerIP": "http://203.0.113.9" }""");

        Assert.Equal("https://cdn.example.test", AppLaunchSetting.Instance.HostServerIP);
        // The ignored copy must leave no log line either.
        Assert.Empty(Lines());
    }
}
