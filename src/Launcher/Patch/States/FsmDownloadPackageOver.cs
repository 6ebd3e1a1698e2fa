using Engine.States;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace FirstPackage.PatchLogic.FsmNode;

/// <summary>Reports the end of the download and passes on at once to the cache clearing.</summary>
internal class FsmDownloadPackageOver : IStateNode
{
    private StateMachine _machine = null!;

    public FsmDownloadPackageOver()
    {
    }

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        PatchStepsChange.SendEventMessage("APP_LAUNCH_5");
        DownloadFinish.SendEventMessage();
        _machine.ChangeState<FsmClearCacheBundle>();
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }
}
