using System.Collections;
using Assets;
using Engine;
using Engine.States;
using FirstPackage.Model;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace FirstPackage.PatchLogic.FsmNode;

/// <summary>
/// Asks the resource host, through the asset manager, which package version it holds, and runs that
/// version. A failure with the main host switches once to the fallback host; a failure with the
/// fallback host goes on with the version already chosen.
/// </summary>
internal class FsmRequestPackageVersion : IStateNode
{
    private StateMachine _machine = null!;

    public FsmRequestPackageVersion()
    {
    }

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        PatchStepsChange.SendEventMessage("APP_LAUNCH_6");
        FlowRoutines.Start(_machine, UpdatePackageVersion());
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    private IEnumerator UpdatePackageVersion()
    {
        var packageName = (string)_machine.GetValue(PatchBlackboard.PackageName)!;
        var setting = (AppLaunchSetting)_machine.GetValue(PatchBlackboard.AppLaunchSetting)!;
        var package = AssetManager.GetPackage(packageName);
        var operation = package.RequestPackageVersionAsync(appendTimeTicks: true, timeoutSeconds: 60);
        PatchStepLog.Write("热更{0}，请求资源版本");
        yield return operation;

        Log.Info("RequestPackageVersion：" + operation.Status + " " + "runPackageVersion:" + setting.runPackageVersion
            + " operation PackageVersion:" + operation.PackageVersion + " runHotFixVersion:" + setting.runManifestVersion);
        PatchStepLog.Write("热更{0}，请求资源版本完成，状态：{1}", operation.Status);
        if (operation.Status == OperationStatus.Succeed)
        {
            _machine.SetValue(PatchBlackboard.RunPackageVersion, operation.PackageVersion);
            _machine.ChangeState<FsmUpdatePackageManifest>();
            yield break;
        }

        PatchStepLog.Write("热更{0}，请求资源版本失败：{1}", operation.Error);
        if (!FallbackHost.InUse(_machine))
        {
            // The operation switches to the fallback host and initialises the package again.
            UseFallbackUrlReInit.SendEventMessage();
        }
        else
        {
            _machine.ChangeState<FsmUpdatePackageManifest>();
        }
    }
}
