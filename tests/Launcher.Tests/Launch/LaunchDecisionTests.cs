/*
 * Checks the decisions a launch takes before any patching: canvas match, consent, versions to run
 * and server group, and what it stores for the next launch. Each test seeds AppInfo and
 * Preferences, then calls a static method of AppLaunch directly, without running the launch
 * routine. Both are state shared by the process, and the "World" collection keeps its test classes
 * from running in parallel.
 */
using Engine;
using FirstPackage;
using FirstPackage.Model;
using TestSupport;

namespace Launcher.Tests.Launch;

[Collection("World")]
public sealed class LaunchDecisionTests : WorldTest
{
    /// <summary>
    /// The links of the current settings; the consent rows below store either these or changed
    /// ones.
    /// </summary>
    private static readonly AppLaunchSetting Links = new() { UserAgreement = "https://a/agreement", PrivacyPolicy = "https://a/policy" };

    /// <summary>
    /// The value depends on width divided by height: 1836x1080 (1.7) gives 1, 1920x1080 (about
    /// 1.78) gives 0, 2340x1080 (about 2.17) gives 0.3 and 2430x1080 (2.25) gives 0.45. A ratio of
    /// 2 is written as 2f - 1.8f because that float differs from 0.2f and the comparison is exact.
    /// A 0x0 screen gives NaN, which Assert.Equal takes as equal to NaN.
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
        Assert.Equal(expected, AppLaunch.CanvasMatchFor(width, height));
    }

    [Theory]
    [InlineData("com.android.vending", null, null, null, false, false)]
    [InlineData("", null, null, null, true, false)]
    [InlineData("", "0", "https://a/agreement", "https://a/policy", true, false)]
    [InlineData("", "1", "https://a/agreement", "https://a/policy", false, false)]
    [InlineData("", "1", "https://a/old-agreement", "https://a/policy", true, true)]
    [InlineData("", "1", "https://a/agreement", "https://a/old-policy", true, true)]
    [InlineData("", "1", "https://A/agreement", "https://a/policy", true, true)]
    public void Consent_is_asked_until_agreed_and_again_as_an_update_when_a_link_changed(
        string installer, string? agreed, string? agreement, string? policy, bool need, bool update)
    {
        AppInfo.InstallerName = installer;
        Store(StoredPreferenceKeys.IsUserProtocol, agreed);
        Store(StoredPreferenceKeys.UserAgreement, agreement);
        Store(StoredPreferenceKeys.PrivacyPolicy, policy);

        Assert.Equal((need, update), AppLaunch.DecideConsent(Links));
    }

    /// <summary>
    /// The stored package version decides for the pair. Without it, a stored manifest version is
    /// ignored and both come from the settings; with it, a missing manifest version becomes empty
    /// instead of falling back.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", "pkg-stored", "mf-stored", "pkg-stored", "mf-stored")]
    [InlineData("1.0.0", "1.0.0", "pkg-stored", null, "pkg-stored", "")]
    [InlineData("1.0.0", "1.0.0", null, "mf-stored", "pkg-settings", "mf-settings")]
    [InlineData("1.0.1", "1.0.0", "pkg-stored", "mf-stored", "pkg-settings", "mf-settings")]
    [InlineData("1.0.0", null, "pkg-stored", "mf-stored", "pkg-settings", "mf-settings")]
    public void Stored_versions_run_only_for_the_same_application_version(
        string appVersion, string? lastRun, string? package, string? manifest, string runPackage, string runManifest)
    {
        AppInfo.Version = appVersion;
        Store(StoredPreferenceKeys.LastRunAppVersion, lastRun);
        Store(StoredPreferenceKeys.PackageVersion, package);
        Store(StoredPreferenceKeys.HotFixVersion, manifest);
        var setting = new AppLaunchSetting { PackageVersion = "pkg-settings", HotFixVersion = "mf-settings" };

        AppLaunch.ChooseRunVersions(setting);

        Assert.Equal((runPackage, runManifest), (setting.runPackageVersion, setting.runManifestVersion));
    }

    /// <summary>
    /// Null means the key is not written. Absent and empty both read as unknown, and any other text
    /// than "1", even "true", reads as false.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    public void The_stored_server_group_is_overseas_only_for_1_and_unknown_while_empty(string? stored, bool? expected)
    {
        Store(StoredPreferenceKeys.IsHWServer, stored);

        Assert.Equal(expected, AppLaunch.StoredServerGroup());
    }

    [Fact]
    public void The_outcome_is_stored_for_the_next_launch_and_read_back_by_it()
    {
        AppInfo.Version = "2.0.0";
        var setting = new AppLaunchSetting { isHWServer = true, runPackageVersion = "v7", runManifestVersion = "" };

        AppLaunch.StoreLaunchOutcome(setting);

        // The keys are spelled out here instead of taken from StoredPreferenceKeys, so changing a
        // constant's value, which would orphan stored data, fails this test.
        Assert.Equal(("1", "v7", "", "2.0.0"), (Preferences.GetString("isHWServer"), Preferences.GetString("PackageVersion"),
            Preferences.GetString("HotFixVersion"), Preferences.GetString("LastRunAppVersion")));
        // AppInfo.Version is still 2.0.0, equal to the version just stored, so "v7" must win over
        // "settings".
        var next = new AppLaunchSetting { PackageVersion = "settings" };
        AppLaunch.ChooseRunVersions(next);
        Assert.Equal(("v7", ""), (next.runPackageVersion, next.runManifestVersion));
    }

    private static void Store(string key, string? value)
    {
        // Null leaves the key unwritten, a different case from storing an empty string.
        if (value is not null)
        {
            Preferences.SetString(key, value);
        }
    }
}
