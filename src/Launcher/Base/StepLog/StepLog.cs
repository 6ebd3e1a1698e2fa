using Engine;

namespace FirstPackage;

public partial class AppLaunch
{
    /// <summary>
    /// The launcher's step log: writes the line to the engine log and, once the second crash reporter is
    /// ready, also stores it there as a custom key named after the device and the seconds since start-up.
    /// Lines written before the reporter is ready stay in the log only.
    /// </summary>
    public static void LogToCrashReporter(string log)
    {
        Log.Info(log);
        var key = AppInfo.DeviceName + "_" + SecondsText(Clock.SecondsSinceStartup);
        if (CrashReportInit.HasInit)
        {
            CrashReportInit.SetCustomKey(key, log);
        }
    }
}
