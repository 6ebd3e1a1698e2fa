using System.Text;
using Engine;

namespace FirstPackage.Model;

/// <summary>
/// The launch settings: one object for the whole process, loaded on first use from the packaged
/// resource "AppLaunchSetting" or, in debug mode, from its persistent copy. The public fields are the
/// JSON keys. isHWServer, inDebugMode, runPackageVersion and runManifestVersion are run-time state that
/// the launch overwrites before anything reads them.
/// </summary>
public class AppLaunchSetting : Singleton<AppLaunchSetting>
{
    public const string ResourceName = "AppLaunchSetting";

    private const string MissingSettingsMessage = "加载基础配置失败，确认在Resources下存在AppLaunchSetting.json文件，且文件内容不为空";

    private static AppLaunchSetting? _instance;
    private static readonly object mutex = new();
    private static string? _copyFileSavePath;

    public string PackageVersion = "";
    public string HotFixVersion = "";
    public string ServerType = "";
    public bool AssetOffline;
    public string HostServerIP = "";
    public string HostServerIP_Fallback = "";
    public string HostServerIP_HW = "";
    public string HostServerIP_HW_Fallback = "";
    public string HostResourcePath = "";
    public string HostResourcePath_Test = "";
    public string cn_host = "";
    public string test_server_host = "";
    public string pre_server_host = "";
    public string net_host = "";
    public string test_hw_server_host = "";
    public string pre_hw_server_host = "";
    public bool isHWServer;
    public bool inDebugMode;
    public string runPackageVersion = "";
    public string runManifestVersion = "";
    public string UserAgreement = "";
    public string PrivacyPolicy = "";
    public string ProtocolDesc = "";
    public string SAServerUrl = "";
    public string SAServerUrl_Test = "";

    static AppLaunchSetting()
    {
        // The base's accessor gives this class's one object too, never a second, empty one.
        ShareSubclassInstance(() => Instance);
        // A fresh world is a fresh process: settings load again, from its own persistent folder.
        World.AddResetHook(() =>
        {
            Volatile.Write(ref _instance, null);
            _copyFileSavePath = null;
        });
    }

    /// <summary>Path of the persistent copy, which takes precedence in debug mode.</summary>
    public static string CopyFileSavePath => _copyFileSavePath ??= AppInfo.PersistentDataPath + "/AppLaunchSetting.json";

    /// <summary>The one settings object, loaded on first use; a failed load keeps nothing, so the next call loads again.</summary>
    public static new AppLaunchSetting Instance => DoubleCheckedLock.Get(ref _instance, mutex, GetSettingInfo);

    /// <summary>Writes the settings to the persistent copy; errors are logged, never raised, and an earlier copy survives a failed write.</summary>
    public static void SaveSettingInfo(AppLaunchSetting? setting)
    {
        if (setting is null)
        {
            return;
        }
        var path = CopyFileSavePath;
        try
        {
            var json = LaunchSettingJson.Write(setting);
            AtomicFile.WriteText(path, json, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            Log.Info("AppLaunchSetting配置已成功保存到: " + path);
        }
        catch (Exception e)
        {
            Log.Error("保存基础配置失败: " + e.Message);
        }
    }

    /// <summary>True when the user's consent must be asked: every installation that did not come from the store.</summary>
    public bool NeedShowUserProtocol()
    {
        var installerName = AppInfo.InstallerName ?? "";
        Log.Info("Application installerName = " + installerName);
        if (StoreInstall.IsFromStore(installerName))
        {
            Log.Info("installer = " + installerName + ", true");
            return false;
        }
        Log.Info("installer = " + installerName + ", false");
        return true;
    }

    private static AppLaunchSetting GetSettingInfo()
    {
        if (Preferences.GetString(StoredPreferenceKeys.InDebugMode, StoredPreferenceKeys.FlagOff) == StoredPreferenceKeys.FlagOn
            && File.Exists(CopyFileSavePath))
        {
            try
            {
                var copy = LaunchSettingJson.Read(File.ReadAllText(CopyFileSavePath, Encoding.UTF8));
                if (copy is not null)
                {
                    SettingsCopyNotice.Warn(CopyFileSavePath, copy, PackagedResources.LoadText(ResourceName));
                    return copy;
                }
            }
            catch (Exception e)
            {
                Log.Error("从" + CopyFileSavePath + "读取配置信息失败: " + e.Message);
            }
        }
        var packaged = PackagedResources.LoadText(ResourceName);
        if (!string.IsNullOrEmpty(packaged) && LaunchSettingJson.Read(packaged) is { } setting)
        {
            return setting;
        }
        throw new InvalidOperationException(MissingSettingsMessage);
    }
}
