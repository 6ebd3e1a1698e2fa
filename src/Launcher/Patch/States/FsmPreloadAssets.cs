using System.Diagnostics;
using System.Globalization;
using Assets;
using Engine;
using Engine.States;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace FirstPackage.PatchLogic.FsmNode;

/// <summary>
/// Makes "MainPackage" the default package, which every later load by location relies on, and
/// preloads the assets tagged "Preload". A failed preload does not stop the flow.
/// </summary>
internal class FsmPreloadAssets : IStateNode
{
    private const string MainPackageName = "MainPackage";
    private const string PreloadTag = "Preload";

    private StateMachine _owner = null!;
    private LoadAssetsByTagOperation<EngineObject> preloadOp = null!;
    private Stopwatch stopWatch;

    public FsmPreloadAssets() => stopWatch = new Stopwatch();

    public void OnCreate(StateMachine machine) => _owner = machine;

    public void OnEnter()
    {
        PatchStepLog.Write("热更{0}，进入预加载资源");
        stopWatch = Stopwatch.StartNew();
        AssetManager.SetDefaultPackage(AssetManager.GetPackage(MainPackageName));
        PatchStepsChange.SendEventMessage("APP_LAUNCH_17");
        preloadOp = new LoadAssetsByTagOperation<EngineObject>(PreloadTag);
        AssetManager.StartOperation(preloadOp);
    }

    public void OnUpdate()
    {
        if (preloadOp.IsDone)
        {
            PatchStepLog.Write("热更{0}，预加载资源完成");
            _owner.ChangeState<FsmStartGame>();
        }
        else
        {
            var progress = preloadOp.Progress;
            // {1:G7}: a float in the step lines' default form, as the seconds are.
            PatchStepLog.Write("热更{0}，预加载资源进度：{1:G7}", progress);
            PreloadAssetsUpdate.SendEventMessage(progress);
        }
    }

    public void OnExit()
    {
        stopWatch.Stop();
        Log.Info("PreloadAssetsUpdate Time: " + stopWatch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture));
    }
}
