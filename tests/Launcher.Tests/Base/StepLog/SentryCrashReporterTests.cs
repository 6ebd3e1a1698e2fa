/*
 * Runs the crash reporter's start-up with the Sentry-backed reporter against a local DevHost. An
 * empty DSN must fail the check with NoDsn; a usable one must lead to HasInit, after which step
 * lines travel as keys on a later fatal event. Start-up and sending do not finish within the call,
 * so the tests wait for them in real time.
 */
using System.Collections;
using System.Text;
using Engine;
using FirstPackage;
using Telemetry;
using TestSupport;

namespace Launcher.Tests.Base.StepLog;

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
        AppLaunch.LogToCrashReporter("热更1，开始热更");

        Assert.True(RemoteCrashReporter.IsStarted);
        Assert.True(RemoteCrashReporter.CaptureUncaughtAsFatal);
        Assert.Empty(Lines(LogLevel.Error));
    }

    private sealed class Host_ : Component;

    private static IEnumerator FailsAfterAFrame()
    {
        // The first step ends here, so the exception is raised when the routine is resumed.
        yield return null;
        throw new InvalidOperationException("step boom");
    }

    [Fact]
    public void A_routine_that_fails_after_step_lines_sends_one_fatal_event_carrying_them_as_keys()
    {
        CrashReportInit.Reporter = new SentryCrashReporter(RemoteReporterSettings.InPersistentFolder(Server.Urls.CrashReportDsn));
        CrashReportInit.Init();
        Assert.True(SpinWait.SpinUntil(() => CrashReportInit.HasInit, TimeSpan.FromSeconds(10)));
        AppLaunch.LogToCrashReporter("热更1，开始热更");
        // Keys contain the clock's seconds; moving on a frame gives the second line a key of its
        // own instead of the first one's.
        Host.RunFrames(1);
        AppLaunch.LogToCrashReporter("热更2，热更任务结束");

        new SceneObject("Host").AddComponent<Host_>().StartRoutine(FailsAfterAFrame());
        Host.RunFrames(1);

        // Reads the received requests afresh on each call, which lets the wait below see envelopes
        // that arrive later.
        IEnumerable<string> Envelopes() => Server.CrashReports.Received.Select(p => Encoding.UTF8.GetString(p.Body));
        Assert.True(SpinWait.SpinUntil(() => EnvelopeEvents.WithMessage(Envelopes(), "step boom") is not null, TimeSpan.FromSeconds(15)));
        var report = Assert.Single(EnvelopeEvents.AllWithMessage(Envelopes(), "step boom"));
        Assert.Equal("fatal", report.GetProperty("level").GetString());
        // The event may carry other keys, so just those starting with the device name are
        // compared.
        var keys = EnvelopeEvents.Keys(report).Where(k => k.Key.StartsWith(AppInfo.DeviceName + "_", StringComparison.Ordinal)).Select(k => k.Value);
        // Sorted by text, as key order is not part of the check; the digits 1 and 2 restore the
        // step order.
        Assert.Equal(["热更1，开始热更", "热更2，热更任务结束"], keys.Order(StringComparer.Ordinal));
    }
}
