using Assets;
using Engine;
using Engine.States;
using FirstPackage.Manager;
using FirstPackage.Model;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace FirstPackage.PatchLogic.FsmNode;

/// <summary>
/// The first patch state: in the host play mode it asks the version service which resource version
/// this application version runs on this distribution channel, adopts it when it differs from the
/// one chosen at launch and raises the update notice when the record asks for it. Whatever the
/// answer, the flow goes on to the package initialisation.
/// </summary>
internal class FsmLoadPackageVersion : IStateNode
{
    private const int GooglePlayChannel = 1002;
    private const int OtherChannel = 1001;

    private StateMachine _machine = null!;
    private PlayMode playMode;
    private AppLaunchSetting appLaunchSetting = null!;
    private string runPackageVersion = "";

    public FsmLoadPackageVersion()
    {
    }

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        PatchStepsChange.SendEventMessage("APP_LAUNCH_1");
        playMode = (PlayMode)_machine.GetValue(PatchBlackboard.PlayMode)!;
        appLaunchSetting = (AppLaunchSetting)_machine.GetValue(PatchBlackboard.AppLaunchSetting)!;
        runPackageVersion = (string)_machine.GetValue(PatchBlackboard.RunPackageVersion)!;
        LoadPackageVersion();
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    private void LoadPackageVersion()
    {
        if (playMode is PlayMode.EditorSimulation or PlayMode.Offline)
        {
            _machine.ChangeState<FsmInitializePackage>();
            return;
        }
        if (playMode != PlayMode.Host)
        {
            throw new InvalidOperationException("资源加载模式配置错误!!!");
        }

        var hostServerIP = VersionServiceHost(appLaunchSetting);
        PatchStepLog.Write("热更{0}，请求网络获取资源版本号");
        Log.Info("当前处于：" + (appLaunchSetting.inDebugMode ? "调试状态" : "正式状态"));
        var host = SceneSingleton<SceneChangeManager>.Instance;
        var cmd = appLaunchSetting.inDebugMode ? "strip/getAppVersionDebug" : "strip/getAppVersion";
        host.StartRoutine(FirstHttpManager.GetVersionByPostRequest(hostServerIP, cmd, OnGetVersionByPostRequest));
    }

    private static string VersionServiceHost(AppLaunchSetting setting)
    {
        if (ServerTypeNames.IsRelease(setting.ServerType))
        {
            return setting.isHWServer ? setting.net_host : setting.cn_host;
        }
        if (ServerTypeNames.IsPre(setting.ServerType))
        {
            return setting.isHWServer ? setting.pre_hw_server_host : setting.pre_server_host;
        }
        return setting.isHWServer ? setting.test_hw_server_host : setting.test_server_host;
    }

    private void OnGetVersionByPostRequest(AppVersionInfoData? data)
    {
        PatchStepLog.Write("热更{0}，获取版本信息了，开始比对");
        if (data?.data is { Count: > 0 } records)
        {
            var channel = GetInstaller().ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Only the channel's first record counts; an absent entry is no record of any channel.
            var record = records.FirstOrDefault(r => r is not null && string.Equals(r.upper_id, channel, StringComparison.Ordinal));
            if (record is not null && string.Equals(record.version, AppInfo.Version, StringComparison.Ordinal))
            {
                Log.Info("根据平台" + record.upper_id + "找到对应版本信息：" + record.app_hotresources_version + ", 当前版本：" + runPackageVersion);
                var offered = record.app_hotresources_version;
                if (!string.IsNullOrEmpty(offered) && !string.Equals(offered, runPackageVersion, StringComparison.Ordinal))
                {
                    runPackageVersion = offered;
                    if (record.app_message == 1)
                    {
                        ShowUpdateMessageBox.SendEventMessage(offered, record.resources_remark ?? "");
                    }
                    _machine.SetValue(PatchBlackboard.RunPackageVersion, offered);
                }
            }
        }
        _machine.ChangeState<FsmInitializePackage>();
    }

    private static int GetInstaller()
    {
        return StoreInstall.IsFromStore(AppInfo.InstallerName) ? GooglePlayChannel : OtherChannel;
    }
}
