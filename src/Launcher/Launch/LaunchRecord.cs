using Engine;
using FirstPackage.Model;

namespace FirstPackage;

/// <summary>What one launch leaves in the stored preferences for the next: the versions run and the server group.</summary>
internal static class LaunchRecord
{
    /// <summary>
    /// The versions to run: the stored ones when the last finished launch ran this application version
    /// and stored a package version (the manifest version as stored, even empty), else the settings' own.
    /// </summary>
    public static void ChooseRunVersions(AppLaunchSetting setting)
    {
        var lastRunAppVersion = Preferences.GetString(StoredPreferenceKeys.LastRunAppVersion);
        var packageVersion = Preferences.GetString(StoredPreferenceKeys.PackageVersion);
        var hotFixVersion = Preferences.GetString(StoredPreferenceKeys.HotFixVersion);
        if (lastRunAppVersion.Length > 0 && lastRunAppVersion == AppInfo.Version && packageVersion.Length > 0)
        {
            setting.runPackageVersion = packageVersion;
            setting.runManifestVersion = hotFixVersion;
        }
        else
        {
            setting.runPackageVersion = setting.PackageVersion;
            setting.runManifestVersion = setting.HotFixVersion;
        }
    }

    /// <summary>Records what the finished patch flow settled, for the next launch of this application version.</summary>
    public static void StoreOutcome(AppLaunchSetting setting)
    {
        Preferences.SetString(StoredPreferenceKeys.IsHWServer, setting.isHWServer ? StoredPreferenceKeys.FlagOn : StoredPreferenceKeys.FlagOff);
        Preferences.SetString(StoredPreferenceKeys.PackageVersion, setting.runPackageVersion);
        Preferences.SetString(StoredPreferenceKeys.HotFixVersion, setting.runManifestVersion);
        Preferences.SetString(StoredPreferenceKeys.LastRunAppVersion, AppInfo.Version);
    }

    /// <summary>The stored server group: null while none is stored (ask the geolocation service), else whether it is overseas.</summary>
    public static bool? StoredServerGroup()
    {
        var stored = Preferences.GetString(StoredPreferenceKeys.IsHWServer);
        return stored.Length == 0 ? null : stored == StoredPreferenceKeys.FlagOn;
    }
}
