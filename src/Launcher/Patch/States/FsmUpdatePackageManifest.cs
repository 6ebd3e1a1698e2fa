using System.Collections;
using Assets;
using Engine;
using Engine.States;
using FirstPackage.Model;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace FirstPackage.PatchLogic.FsmNode;

/// <summary>Makes the manifest of the version to run the package's active one; a failure goes to the retry rule.</summary>
public class FsmUpdatePackageManifest : IStateNode
{
    private StateMachine _machine = null!;

    public FsmUpdatePackageManifest()
    {
    }

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        PatchStepsChange.SendEventMessage("APP_LAUNCH_8");
        FlowRoutines.Start(_machine, UpdateManifest());
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    private IEnumerator UpdateManifest()
    {
        var packageName = (string)_machine.GetValue(PatchBlackboard.PackageName)!;
        var version = (string)_machine.GetValue(PatchBlackboard.RunPackageVersion)!;
        var package = AssetManager.GetPackage(packageName);
        var operation = package.UpdatePackageManifestAsync(version, timeoutSeconds: 60);
        PatchStepLog.Write("热更{0}，更新清单{1}", version);
        yield return operation;

        PatchStepLog.Write("热更{0}，更新清单结果：{1}", operation.Status);
        if (operation.Status == OperationStatus.Succeed)
        {
            _machine.ChangeState<FsmCreateDownloader>();
        }
        else
        {
            PatchStepLog.Write("热更{0}，更新清单失败：{1}", operation.Error);
            PatchRetryRule.Apply(_machine);
        }
    }
}
