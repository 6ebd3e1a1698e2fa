using Engine;
using FirstPackage.Model;

namespace FirstPackage;

/// <summary>What the launch routine shares with the callbacks and wait conditions it hands out.</summary>
internal sealed class LaunchState(AppLaunchSetting appLaunchSetting)
{
    /// <summary>True while the user's consent is still awaited.</summary>
    public bool needShowProtocol;

    public AppLaunchSetting appLaunchSetting = appLaunchSetting;

    /// <summary>The consent panel calls this once the user agreed; the agreed links are kept to notice later changes.</summary>
    public void OnFinishUserProtocol()
    {
        needShowProtocol = false;
        Preferences.SetString(StoredPreferenceKeys.IsUserProtocol, StoredPreferenceKeys.FlagOn);
        Preferences.SetString(StoredPreferenceKeys.UserAgreement, appLaunchSetting.UserAgreement);
        Preferences.SetString(StoredPreferenceKeys.PrivacyPolicy, appLaunchSetting.PrivacyPolicy);
    }

    /// <summary>The geolocation request's answer: true means the overseas server group.</summary>
    public void OnGetCityByIp(bool isHw) => appLaunchSetting.isHWServer = isHw;
}
