using Engine.States;
using FirstPackage.Model;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace FirstPackage.PatchLogic.FsmNode;

/// <summary>The end of the flow: hands the package version that ran to the launch settings and finishes the operation with success.</summary>
internal class FsmStartGame : IStateNode
{
    private PatchOperation? _owner;
    private StateMachine _machine = null!;

    public FsmStartGame()
    {
    }

    public void OnCreate(StateMachine machine)
    {
        _machine = machine;
        _owner = machine.Owner as PatchOperation;
    }

    public void OnEnter()
    {
        PatchStepsChange.SendEventMessage("APP_LAUNCH_7");
        var setting = (AppLaunchSetting)_machine.GetValue(PatchBlackboard.AppLaunchSetting)!;
        setting.runPackageVersion = (string)_machine.GetValue(PatchBlackboard.RunPackageVersion)!;
        _owner?.SetFinish();
        PatchStepLog.Write("热更{0}，启动游戏");
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }
}
