using Assets;
using Engine.States;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace FirstPackage.PatchLogic.FsmNode;

/// <summary>After a download, has the asset manager delete the cached bundles that the package no longer uses.</summary>
internal class FsmClearCacheBundle : IStateNode
{
    private StateMachine _machine = null!;

    public FsmClearCacheBundle()
    {
    }

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        PatchStepsChange.SendEventMessage("APP_LAUNCH_2");
        var packageName = (string)_machine.GetValue(PatchBlackboard.PackageName)!;
        var package = AssetManager.GetPackage(packageName);
        var operation = package.ClearCacheFilesAsync(ClearCacheMode.UnusedBundleFiles);
        // Called at once when the clearing has already ended.
        operation.Completed += Operation_Completed;
        PatchStepLog.Write("热更{0}，清除缓存");
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    // A failed clearing costs only disk space, so it is passed over like a successful one.
    private void Operation_Completed(AssetOperation operation)
    {
        PatchStepLog.Write("热更{0}，清除缓存完成");
        _machine.ChangeState<FsmPreloadAssets>();
    }
}
