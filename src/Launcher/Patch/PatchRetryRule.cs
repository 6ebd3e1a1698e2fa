using Engine.States;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace FirstPackage.PatchLogic;

/// <summary>
/// What a failed manifest update, downloader creation or download leads to: one more manifest update
/// while a retry is left on the launch's one shared counter, else the offline restart.
/// </summary>
internal static class PatchRetryRule
{
    public static void Apply(StateMachine machine)
    {
        var left = (int)machine.GetValue(PatchBlackboard.ReUpdateCount)! - 1;
        // The counter is written before the send: the listeners act inside it and may read the count.
        if (left >= 0)
        {
            machine.SetValue(PatchBlackboard.ReUpdateCount, left);
            AppReUpdateManifest.SendEventMessage();
        }
        else
        {
            machine.SetValue(PatchBlackboard.ReUpdateCount, 0);
            AppLaunchByOffLineModel.SendEventMessage();
        }
    }
}
