using Engine;
using FirstPackage.Model;

namespace FirstPackage;

/// <summary>Whether the launch asks for the user's consent, and whether the settings let it.</summary>
internal static class ConsentDecision
{
    /// <summary>
    /// Whether the consent panel must be shown, and whether as an update: a user who agreed before is
    /// asked again only when the agreement or the policy link changed since (exact comparison).
    /// </summary>
    public static (bool NeedShowProtocol, bool ShowUpdate) Decide(AppLaunchSetting setting)
    {
        if (!setting.NeedShowUserProtocol())
        {
            return (false, false);
        }
        if (Preferences.GetString(StoredPreferenceKeys.IsUserProtocol, StoredPreferenceKeys.FlagOff) != StoredPreferenceKeys.FlagOn)
        {
            return (true, false);
        }
        if (Preferences.GetString(StoredPreferenceKeys.UserAgreement) != setting.UserAgreement)
        {
            return (true, true);
        }
        return Preferences.GetString(StoredPreferenceKeys.PrivacyPolicy) != setting.PrivacyPolicy ? (true, true) : (false, false);
    }

    /// <summary>The names of the consent settings that are empty, joined with commas; empty when all are set.</summary>
    public static string EmptySettings(AppLaunchSetting setting)
    {
        var empty = new List<string>();
        if (string.IsNullOrEmpty(setting.ProtocolDesc))
        {
            empty.Add(nameof(AppLaunchSetting.ProtocolDesc));
        }
        if (string.IsNullOrEmpty(setting.PrivacyPolicy))
        {
            empty.Add(nameof(AppLaunchSetting.PrivacyPolicy));
        }
        if (string.IsNullOrEmpty(setting.UserAgreement))
        {
            empty.Add(nameof(AppLaunchSetting.UserAgreement));
        }
        return string.Join(", ", empty);
    }
}
