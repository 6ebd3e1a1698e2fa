using System.Collections;
using Assets;
using Engine;
using Engine.States;
using FirstPackage.Model;
using FirstPackage.Panel;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace FirstPackage.PatchLogic.FsmNode;

/// <summary>
/// The package initialisation: gets or creates the package and initialises it for the play mode on
/// the blackboard; in the host mode with a main and a fallback base URL on the resource hosts. A
/// failure is reported as <see cref="InitializeFailed"/>, whose answer leads back into this state;
/// the next attempt waits its turn (<see cref="InitializeRetryPacing"/>), and after the last one the
/// launch stops on the error panel.
/// </summary>
internal partial class FsmInitializePackage : IStateNode
{
    private readonly InitializeRetryPacing _pacing = new();
    private StateMachine _machine = null!;
    private int _entries;

    public FsmInitializePackage()
    {
    }

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        PatchStepsChange.SendEventMessage("APP_LAUNCH_1");
        _entries++;
        FlowRoutines.Start(_machine, InitPackage(_entries));
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    private IEnumerator InitPackage(int entry)
    {
        if (!_pacing.Due(Clock.Seconds))
        {
            yield return new ConditionWait(() => _pacing.Due(Clock.Seconds));
            // An entry made during the wait makes the attempt itself, so one attempt starts, not two.
            if (entry != _entries)
            {
                yield break;
            }
        }
        var playMode = (PlayMode)_machine.GetValue(PatchBlackboard.PlayMode)!;
        var packageName = (string)_machine.GetValue(PatchBlackboard.PackageName)!;
        var package = AssetManager.TryGetPackage(packageName) ?? AssetManager.CreatePackage(packageName);
        PatchStepLog.Write("热更{0}，进入初始化版本");

        switch (package.InitializeStatus)
        {
            case OperationStatus.Processing:
                // The routine that started that initialisation reports its outcome.
                yield break;
            case OperationStatus.Succeed:
                InitializeSuccess.SendEventMessage();
                _machine.ChangeState<FsmRequestPackageVersion>();
                yield break;
        }

        var parameters = Parameters(playMode, packageName);
        if (parameters is null)
        {
            yield break;
        }
        var initialization = package.InitializeAsync(parameters);
        yield return initialization;

        PatchStepLog.Write("热更{0}，初始化版本完成");
        if (initialization.Status == OperationStatus.Succeed)
        {
            _pacing.Succeeded();
            InitializeSuccess.SendEventMessage();
            _machine.ChangeState<FsmRequestPackageVersion>();
        }
        else
        {
            Log.Warning(initialization.Error);
            ReportFailure(packageName, initialization.Error);
        }
    }

    private void ReportFailure(string packageName, string error)
    {
        var wait = _pacing.Failed(Clock.Seconds);
        if (_pacing.GivenUp)
        {
            Log.Error($"{packageName} could not be initialised in {InitializeRetryPacing.MaxAttempts} attempts, so the launch stops: {error}");
            UIFatalError.InScene?.ShowGameFilesUnusable(error);
            return;
        }
        Log.Info($"Initialisation attempt {_pacing.FailedAttempts} of {InitializeRetryPacing.MaxAttempts} failed; the next one starts in {wait:0.0} s");
        InitializeFailed.SendEventMessage();
    }

    private InitializeParameters? Parameters(PlayMode playMode, string packageName)
    {
        switch (playMode)
        {
            case PlayMode.EditorSimulation:
                var root = EditorSimulation.SimulateBuild(packageName).PackageRootDirectory;
                return new EditorSimulationParameters(new EditorFileSystemOptions(root));
            case PlayMode.Offline:
                return new OfflineParameters(new BuiltinFileSystemOptions());
            case PlayMode.Host:
                var defaultHostServer = GetHostServerURL(FallbackHost.InUse(_machine));
                var fallbackHostServer = GetHostServerURL(true);
                PatchStepLog.Write("热更{0}，获取资源加载地址，defaultHostServer= {1}， fallbackHostServer= {2}", defaultHostServer, fallbackHostServer);
                var remoteServices = new RemoteServices(defaultHostServer, fallbackHostServer);
                return new HostParameters(new BuiltinFileSystemOptions(), new CacheFileSystemOptions(remoteServices));
            case PlayMode.Web:
                // The engine's web cache stays in use: the manager is not asked to bypass it.
                return new WebParameters(new WebServerFileSystemOptions(new WebDecryption()));
            default:
                // The version state refuses other modes and the flow itself sets only offline.
                return null;
        }
    }

    /// <summary>The base URL of the package version to run: host + resource path + platform folder + package + "/" + version.</summary>
    private string GetHostServerURL(bool isFallback)
    {
        var version = (string?)_machine.GetValue(PatchBlackboard.RunPackageVersion);
        var packageName = (string?)_machine.GetValue(PatchBlackboard.PackageName);
        var setting = (AppLaunchSetting)_machine.GetValue(PatchBlackboard.AppLaunchSetting)!;
        var host = isFallback
            ? (setting.isHWServer ? setting.HostServerIP_HW_Fallback : setting.HostServerIP_Fallback)
            : (setting.isHWServer ? setting.HostServerIP_HW : setting.HostServerIP);
        var path = ServerTypeNames.IsRelease(setting.ServerType) ? setting.HostResourcePath : setting.HostResourcePath_Test;
        return host + path + PlatformFolder(AppInfo.Platform) + packageName + "/" + version;
    }

    private static string PlatformFolder(AppPlatform platform) => platform switch
    {
        AppPlatform.Android => "/Android/",
        AppPlatform.IPhone => "/iOS/",
        AppPlatform.Web => "/WebGL/",
        _ => "/PC/",
    };
}
