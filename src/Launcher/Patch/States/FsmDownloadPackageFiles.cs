using System.Collections;
using Assets;
using Engine.States;
using FirstPackage.Model;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace FirstPackage.PatchLogic.FsmNode;

/// <summary>Runs the downloader that the previous state made and waits for its end; a failed download goes to the retry rule.</summary>
internal class FsmDownloadPackageFiles : IStateNode
{
    private StateMachine _machine = null!;

    public FsmDownloadPackageFiles()
    {
    }

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        PatchStepsChange.SendEventMessage("APP_LAUNCH_4");
        FlowRoutines.Start(_machine, BeginDownload());
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    // Keeps the downloader it read for its whole run, even when a later entry makes another one.
    private IEnumerator BeginDownload()
    {
        var downloader = (PackageDownloader)_machine.GetValue(PatchBlackboard.Downloader)!;
        downloader.ErrorCallback = WebFileDownloadFailed.SendEventMessage;
        downloader.ProgressCallback = DownloadUpdate.SendEventMessage;
        downloader.Begin();
        PatchStepLog.Write("热更{0}，开始下载");
        yield return downloader;

        PatchStepLog.Write("热更{0}，下载完成：{1}", downloader.Status);
        if (downloader.Status == OperationStatus.Succeed)
        {
            _machine.ChangeState<FsmDownloadPackageOver>();
        }
        else
        {
            PatchRetryRule.Apply(_machine);
        }
    }
}
