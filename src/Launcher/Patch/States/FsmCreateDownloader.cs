using System.Globalization;
using Assets;
using Engine;
using Engine.States;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace FirstPackage.PatchLogic.FsmNode;

/// <summary>
/// Asks the asset manager for a downloader of the files that the cache lacks and reports how much
/// there is to fetch; with nothing to fetch the flow goes straight to the preload.
/// </summary>
internal class FsmCreateDownloader : IStateNode
{
    private const int FilesAtATime = 10;
    private const int FurtherTries = 3;
    private const int TimeoutSeconds = 60;

    private static readonly string[] SizeUnits = ["B", "KB", "MB", "GB", "TB"];

    private StateMachine _machine = null!;

    public FsmCreateDownloader()
    {
    }

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        PatchStepsChange.SendEventMessage("APP_LAUNCH_3");
        CreateDownloader();
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    private void CreateDownloader()
    {
        PatchStepLog.Write("热更{0}，创建下载器");
        // Also covers what the two sends cause at once: the answers, the state changes and the next state's entry.
        try
        {
            var packageName = (string)_machine.GetValue(PatchBlackboard.PackageName)!;
            var package = AssetManager.GetPackage(packageName);
            var downloader = package.CreateDownloader(FilesAtATime, FurtherTries, TimeoutSeconds);
            _machine.SetValue(PatchBlackboard.Downloader, downloader);
            var totalCount = downloader.TotalFileCount;
            var totalBytes = downloader.TotalBytes;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "CreateDownloader：{0} {1}", totalCount, totalBytes));
            if (totalCount == 0)
            {
                EnterGame.SendEventMessage();
                _machine.ChangeState<FsmPreloadAssets>();
            }
            else
            {
                PatchStepLog.Write("热更{0}，准备下载，大小{1}", FormatBytes(totalBytes));
                FoundUpdateFiles.SendEventMessage(totalCount, totalBytes);
            }
        }
        catch (Exception e)
        {
            StepLog.Write(string.Format("热更，CreateDownloader Error: {0}", e));
            PatchRetryRule.Apply(_machine);
        }
    }

    /// <summary>
    /// A byte count in the largest unit in which it exceeds half a unit, with one decimal, as in
    /// "0.5 KB" or "117.7 MB". The table ends at terabytes: a count above 2^49 bytes has no unit and
    /// fails with an out-of-range error.
    /// </summary>
    internal static string FormatBytes(long bytes)
    {
        decimal n = bytes;
        var unit = 0;
        while (Math.Round(n / 1024, MidpointRounding.ToEven) >= 1)
        {
            n /= 1024;
            unit++;
        }
        return string.Format("{0:n1} {1}", n, SizeUnits[unit]);
    }
}
