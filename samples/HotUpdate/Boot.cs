using Engine;

namespace SampleGame;

/// <summary>
/// The start-up methods that the package's start-up list names. The launcher runs them once, in list
/// order, after it has loaded this assembly and before it changes to the main scene.
/// </summary>
public static class Boot
{
    // Written by the launcher once its patch flow has finished, just before it loads this code.
    private const string PackageVersionKey = "PackageVersion";
    private const string ServerGroupKey = "isHWServer";

    /// <summary>Takes over what the launch settled: the package version that ran and the server group.</summary>
    private static void CaptureLaunch()
    {
        GameSession.PackageVersion = Preferences.GetString(PackageVersionKey);
        GameSession.OverseasServers = Preferences.GetString(ServerGroupKey) == "1";
        Log.Info($"SampleGame: package {GameSession.PackageVersion}, {(GameSession.OverseasServers ? "overseas" : "home")} servers");
    }

    /// <summary>Picks the menu's language from the system's.</summary>
    private static void ChooseLanguage()
    {
        GameSession.Chinese = AppInfo.SystemLanguage.ToString().Contains("Chinese", StringComparison.Ordinal);
        Log.Info($"SampleGame: menu in {(GameSession.Chinese ? "Chinese" : "English")}");
    }
}
