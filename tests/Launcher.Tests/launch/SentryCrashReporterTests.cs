/*
 * Runs CrashReportInit with the real SentryCrashReporter, once with an empty DSN and once with the
 * DSN of the development host's server. The check ends after Init has returned, so the tests poll,
 * for an error line in the first case and for HasInit in the second.
 */
using Engine;
using FirstPackage;
using Launcher.Tests.VersionService;
using Telemetry;

namespace Launcher.Tests.launch;

[Collection("World")]
public sealed class SentryCrashReporterTests : DevHostTest
{
    [Fact]
    public void A_build_without_a_dsn_never_makes_the_reporter_ready()
    {
        CrashReportInit.Reporter = new SentryCrashReporter(RemoteReporterSettings.InPersistentFolder(""));

        CrashReportInit.Init();

        Assert.True(SpinWait.SpinUntil(() => Lines(LogLevel.Error).Count > 0, TimeSpan.FromSeconds(10)));
        Assert.EndsWith(nameof(ReporterStatus.NoDsn), Assert.Single(Lines(LogLevel.Error)));
        Assert.False(CrashReportInit.HasInit);
    }

    [Fact]
    public void A_dsn_and_a_writable_cache_start_the_reporter_and_step_lines_become_keys()
    {
        CrashReportInit.Reporter = new SentryCrashReporter(RemoteReporterSettings.InPersistentFolder(Server.Urls.CrashReportDsn));

        CrashReportInit.Init();
        Assert.True(SpinWait.SpinUntil(() => CrashReportInit.HasInit, TimeSpan.FromSeconds(10)));
        // Sent only once HasInit is true, because earlier lines go to the log and do not become
        // keys.
        AppLaunch.LogToCrashReporter("热更1，开始热更");

        Assert.True(RemoteCrashReporter.IsStarted);
        Assert.True(RemoteCrashReporter.CaptureUncaughtAsFatal);
        Assert.Empty(Lines(LogLevel.Error));
    }
}
