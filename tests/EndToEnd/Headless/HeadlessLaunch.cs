using EndToEnd.Support;
using LauncherHarness;

namespace EndToEnd.Headless;

/// <summary>
/// Whole launches of the executable on the headless host. Nobody is there to click, so the installation
/// has agreed to consent on an earlier launch and the version service asks for no update notice.
/// </summary>
internal static class HeadlessLaunch
{
    /// <summary>The line the launch routine writes as it hands over to the main scene.</summary>
    public const string HandOver = "热更{0}，热更完成，进入主菜单";

    /// <summary>
    /// An installation against the hosts, with consent given and the newer version offered without a notice;
    /// <paramref name="beforeConsent"/> may prepare its data folder first.
    /// </summary>
    public static LauncherSetup Prepare(SampleHosts hosts, Action<LauncherSetup>? beforeConsent = null)
    {
        hosts.Data.NameVersion(hosts.Data.Versions.Newer, notice: null);
        var setup = LauncherSetup.For(hosts.Urls);
        beforeConsent?.Invoke(setup);
        setup.AgreeToConsent();
        return setup;
    }

    /// <summary>Runs one launch to its hand-over to the main scene and returns its step lines.</summary>
    public static IReadOnlyList<string> ToMainMenu(LauncherSetup setup)
    {
        using var run = LauncherRun.Headless(setup);
        run.WaitForLine("，热更完成，进入主菜单");
        return StepLines.Of(run.LogLines());
    }

    /// <summary>The line the sample game's first start-up method writes: which package version ran, on which server group.</summary>
    public static string GameLine(string version, bool overseas = false)
        => $"SampleGame: package {version}, {(overseas ? "overseas" : "home")} servers";
}
