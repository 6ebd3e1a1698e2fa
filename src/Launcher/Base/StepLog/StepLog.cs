using Engine;

namespace FirstPackage;

/// <summary>
/// The launcher's step log: writes the line to the engine log and, once the second crash reporter is
/// ready, also stores it there as a custom key named after the device and the seconds since start-up.
/// Lines written before the reporter is ready stay in the log only.
/// </summary>
internal static class StepLog
{
    public static void Write(string line)
    {
        Log.Info(line);
        if (CrashReportInit.HasInit)
        {
            CrashReportInit.SetCustomKey(AppInfo.DeviceName + "_" + StepLine.SecondsText(Clock.SecondsSinceStartup), line);
        }
    }
}
