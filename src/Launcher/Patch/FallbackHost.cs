using Engine.States;

namespace FirstPackage.PatchLogic;

/// <summary>
/// The patch flow's one switch to the fallback resource host. Until the switch the package is
/// initialised with the main host first and the fallback host second; the first failed version
/// request switches, and from then on the fallback host is both, for the rest of the launch.
/// Which host each try of a file uses is the asset manager's choice.
/// </summary>
internal static class FallbackHost
{
    /// <summary>Whether the switch has been made: a failed version request then goes on with the version it has.</summary>
    public static bool InUse(StateMachine machine) => (bool)machine.GetValue(PatchBlackboard.UseFallbackUrl)!;

    /// <summary>Makes the switch; the caller then initialises the package again.</summary>
    public static void SwitchOn(StateMachine machine)
    {
        PatchStepLog.Write("热更{0}，更换fallback地址，重新初始化");
        machine.SetValue(PatchBlackboard.UseFallbackUrl, true);
    }
}
