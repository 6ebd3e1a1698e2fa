/*
 * Checks what LaunchRecord keeps from one launch to the next: the versions to run, the server
 * group and the application version that ran last. Each test seeds Preferences and AppInfo, calls
 * LaunchRecord, and reads the result from the return value, the settings record or the stored
 * keys.
 */
using Engine;
using FirstPackage;
using FirstPackage.Model;
using TestSupport;

namespace Launcher.Tests.Launch;

[Collection("World")]
public sealed class LaunchRecordTests : WorldTest
{
    /// <summary>
    /// Stored versions count only if the last run had the same application version and a package
    /// version is stored. A missing manifest version alone gives an empty one, never the version
    /// from the settings.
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
        StoredPreference.SetIfGiven(StoredPreferenceKeys.LastRunAppVersion, lastRun);
        StoredPreference.SetIfGiven(StoredPreferenceKeys.PackageVersion, package);
        StoredPreference.SetIfGiven(StoredPreferenceKeys.HotFixVersion, manifest);
        var setting = new AppLaunchSetting { PackageVersion = "pkg-settings", HotFixVersion = "mf-settings" };

        LaunchRecord.ChooseRunVersions(setting);

        Assert.Equal((runPackage, runManifest), (setting.runPackageVersion, setting.runManifestVersion));
    }

    /// <summary>
    /// The result has three states: null while nothing usable is stored, true for exactly "1",
    /// false for other text.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    public void The_stored_server_group_is_overseas_only_for_1_and_unknown_while_empty(string? stored, bool? expected)
    {
        StoredPreference.SetIfGiven(StoredPreferenceKeys.IsHWServer, stored);

        Assert.Equal(expected, LaunchRecord.StoredServerGroup());
    }

    [Fact]
    public void The_outcome_is_stored_for_the_next_launch_and_read_back_by_it()
    {
        AppInfo.Version = "2.0.0";
        var setting = new AppLaunchSetting { isHWServer = true, runPackageVersion = "v7", runManifestVersion = "" };

        LaunchRecord.StoreOutcome(setting);

        // Literal key names tie the test to the stored format, not to the constants.
        Assert.Equal(("1", "v7", "", "2.0.0"), (Preferences.GetString("isHWServer"), Preferences.GetString("PackageVersion"),
            Preferences.GetString("HotFixVersion"), Preferences.GetString("LastRunAppVersion")));
        // Simulates the next launch of the same 2.0.0 application: the stored "v7" replaces
        // "settings", and the empty manifest version comes back empty.
        var next = new AppLaunchSetting { PackageVersion = "settings" };
        LaunchRecord.ChooseRunVersions(next);
        Assert.Equal(("v7", ""), (next.runPackageVersion, next.runManifestVersion));
    }
}
