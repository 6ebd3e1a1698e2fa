using Engine;

namespace FirstPackage.Model;

/// <summary>
/// In debug mode a file in the persistent folder replaces the packaged settings, and with them every
/// address the launcher talks to. That is allowed, but never silent: the log says which copy is in
/// use and which addresses it changes.
/// </summary>
internal static class SettingsCopyNotice
{
    private static readonly (string Name, Func<AppLaunchSetting, string> Value)[] Addresses =
    [
        (nameof(AppLaunchSetting.HostServerIP), s => s.HostServerIP),
        (nameof(AppLaunchSetting.HostServerIP_Fallback), s => s.HostServerIP_Fallback),
        (nameof(AppLaunchSetting.HostServerIP_HW), s => s.HostServerIP_HW),
        (nameof(AppLaunchSetting.HostServerIP_HW_Fallback), s => s.HostServerIP_HW_Fallback),
        (nameof(AppLaunchSetting.HostResourcePath), s => s.HostResourcePath),
        (nameof(AppLaunchSetting.HostResourcePath_Test), s => s.HostResourcePath_Test),
        (nameof(AppLaunchSetting.cn_host), s => s.cn_host),
        (nameof(AppLaunchSetting.test_server_host), s => s.test_server_host),
        (nameof(AppLaunchSetting.pre_server_host), s => s.pre_server_host),
        (nameof(AppLaunchSetting.net_host), s => s.net_host),
        (nameof(AppLaunchSetting.test_hw_server_host), s => s.test_hw_server_host),
        (nameof(AppLaunchSetting.pre_hw_server_host), s => s.pre_hw_server_host),
        (nameof(AppLaunchSetting.SAServerUrl), s => s.SAServerUrl),
        (nameof(AppLaunchSetting.SAServerUrl_Test), s => s.SAServerUrl_Test),
        (nameof(AppLaunchSetting.UserAgreement), s => s.UserAgreement),
        (nameof(AppLaunchSetting.PrivacyPolicy), s => s.PrivacyPolicy),
    ];

    public const string Prefix = "Debug mode: the launch settings come from the persistent copy ";

    /// <summary>Warns that the copy is in use, naming each address that differs from the packaged settings (all of them when those cannot be read).</summary>
    public static void Warn(string copyPath, AppLaunchSetting copy, string? packagedText)
    {
        AppLaunchSetting? packaged;
        try
        {
            packaged = string.IsNullOrEmpty(packagedText) ? null : LaunchSettingJson.Read(packagedText);
        }
        catch (Exception)
        {
            packaged = null;
        }
        var changed = Addresses.Where(a => packaged is null || a.Value(packaged) != a.Value(copy)).Select(a => $"{a.Name}={a.Value(copy)}").ToList();
        Log.Warning(Prefix + copyPath + "; addresses that differ from the packaged settings: " + (changed.Count == 0 ? "none" : string.Join(", ", changed)));
    }
}
