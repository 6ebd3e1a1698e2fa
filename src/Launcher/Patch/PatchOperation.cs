using System.Collections;
using Assets;
using Engine;
using Engine.Events;
using Engine.States;
using FirstPackage.Manager;
using FirstPackage.Model;
using FirstPackage.PatchLogic.FsmNode;
using static FirstPackage.EventDefine.PatchEventDefine;
using static FirstPackage.EventDefine.UserEventDefine;

namespace FirstPackage.PatchLogic;

/// <summary>
/// The resource patch flow as one operation of the asset manager: a state machine of the ten patch
/// states, driven once per frame, and the listener that turns the user's answers and the flow's own
/// failure messages into state changes, a manifest retry, a switch to the fallback host or the
/// offline restart. It ends only by reaching <see cref="FsmStartGame"/>, always with success.
/// </summary>
public class PatchOperation : AssetOperation
{
    // A field initialiser: the group exists before the operation base is initialised.
    private readonly EventGroup _eventGroup = new();
    private readonly StateMachine _machine;
    private readonly string _packageName;
    private ESteps _steps = ESteps.None;

    public PatchOperation(string packageName, PlayMode playMode, AppLaunchSetting appLaunchSetting)
    {
        _packageName = packageName;

        _eventGroup.AddListener<UserTryInitialize>(OnHandleEventMessage);
        _eventGroup.AddListener<UserBeginDownloadWebFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<UserTryRequestPackageVersion>(OnHandleEventMessage);
        _eventGroup.AddListener<UserTryUpdatePackageManifest>(OnHandleEventMessage);
        _eventGroup.AddListener<UserTryDownloadWebFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<AppLaunchByOffLineModel>(OnHandleEventMessage);
        _eventGroup.AddListener<AppReUpdateManifest>(OnHandleEventMessage);
        _eventGroup.AddListener<UseFallbackUrlReInit>(OnHandleEventMessage);
        _eventGroup.AddListener<DownloadFinish>(OnHandleEventMessage);

        // The owner is set before the states are added: the last state takes it in its create step.
        _machine = new StateMachine(this);
        _machine.AddNode<FsmLoadPackageVersion>();
        _machine.AddNode<FsmInitializePackage>();
        _machine.AddNode<FsmRequestPackageVersion>();
        _machine.AddNode<FsmUpdatePackageManifest>();
        _machine.AddNode<FsmCreateDownloader>();
        _machine.AddNode<FsmDownloadPackageFiles>();
        _machine.AddNode<FsmDownloadPackageOver>();
        _machine.AddNode<FsmClearCacheBundle>();
        _machine.AddNode<FsmPreloadAssets>();
        _machine.AddNode<FsmStartGame>();

        _machine.SetValue(PatchBlackboard.PackageName, packageName);
        _machine.SetValue(PatchBlackboard.PlayMode, playMode);
        _machine.SetValue(PatchBlackboard.AppLaunchSetting, appLaunchSetting);
        _machine.SetValue(PatchBlackboard.RunPackageVersion, appLaunchSetting.runPackageVersion);
        _machine.SetValue(PatchBlackboard.RunManifestVersion, appLaunchSetting.runManifestVersion);
        _machine.SetValue(PatchBlackboard.ReUpdateCount, 1);
        _machine.SetValue(PatchBlackboard.UseFallbackUrl, false);
    }

    public enum ESteps
    {
        None = 0,
        Update = 1,
        Done = 2,
    }

    /// <summary>The step routines of this flow.</summary>
    internal FlowRoutines Routines { get; } = new();

    /// <summary>The state machine, for tests that follow the flow.</summary>
    internal StateMachine Machine => _machine;

    internal ESteps Steps => _steps;

    protected override void OnStart()
    {
        _steps = ESteps.Update;
        _machine.Run<FsmLoadPackageVersion>();
    }

    protected override void OnUpdate()
    {
        if (_steps == ESteps.Update)
        {
            _machine.Update();
        }
    }

    // The flow has no failed end and no time limit: an abort leaves it as it stands.
    protected override void OnAbort()
    {
    }

    /// <summary>Ends the operation with success; called by the last state when it is entered.</summary>
    public void SetFinish()
    {
        _steps = ESteps.Done;
        _eventGroup.RemoveAllListeners();
        Status = OperationStatus.Succeed;
        Log.Info("Package " + _packageName + " patch done !");
    }

    private void OnHandleEventMessage(IEventMessage message)
    {
        switch (message)
        {
            case UserTryInitialize:
                _machine.ChangeState<FsmInitializePackage>();
                break;
            case UserBeginDownloadWebFiles:
                _machine.ChangeState<FsmDownloadPackageFiles>();
                break;
            case UserTryRequestPackageVersion:
                _machine.ChangeState<FsmRequestPackageVersion>();
                break;
            case UserTryUpdatePackageManifest:
                _machine.ChangeState<FsmUpdatePackageManifest>();
                break;
            case UserTryDownloadWebFiles:
                _machine.ChangeState<FsmCreateDownloader>();
                break;
            case AppLaunchByOffLineModel:
                RestartOffline();
                break;
            case AppReUpdateManifest:
                RetryManifest();
                break;
            case UseFallbackUrlReInit:
                ReInitWithFallback();
                break;
            case DownloadFinish:
                break;
            default:
                throw new NotImplementedException(message.GetType().FullName);
        }
    }

    private void RestartOffline()
    {
        PatchStepLog.Write("热更{0}，以本地初始版本跑");
        var setting = (AppLaunchSetting)_machine.GetValue(PatchBlackboard.AppLaunchSetting)!;
        StepLog.Write(string.Format("热更，重新开始初始化, playMode:{0}, 版本：{1}", PlayMode.Offline, setting.runPackageVersion));
        _machine.SetValue(PatchBlackboard.PlayMode, PlayMode.Offline);
        _machine.SetValue(PatchBlackboard.RunPackageVersion, setting.runPackageVersion);
        Routines.EndAll();
        Routines.Start(ReInitAppLaunchCoro());
    }

    private void RetryManifest()
    {
        PatchStepLog.Write("热更{0}，以上次能跑的版本，重新进入清单更新流程");
        var setting = (AppLaunchSetting)_machine.GetValue(PatchBlackboard.AppLaunchSetting)!;
        _machine.SetValue(PatchBlackboard.RunPackageVersion, setting.runPackageVersion);
        _machine.ChangeState<FsmUpdatePackageManifest>();
    }

    private void ReInitWithFallback()
    {
        FallbackHost.SwitchOn(_machine);
        Routines.Start(ReInitAppLaunchCoro());
    }

    // Destroying the package first makes the next initialisation run afresh, with the play mode and
    // host now on the blackboard. The outcome of the destruction does not matter: the state changes either way.
    private IEnumerator ReInitAppLaunchCoro()
    {
        var package = AssetManager.TryGetPackage(_packageName);
        if (package is not null)
        {
            Log.Info("销毁之前的package");
            yield return package.DestroyAsync();
        }
        _machine.ChangeState<FsmInitializePackage>();
    }
}
