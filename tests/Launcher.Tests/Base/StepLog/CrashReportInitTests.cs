/*
 * Checks how the second crash reporter becomes ready: Init starts a dependency check and returns,
 * and HasInit turns true after a passed check, once the reporter has been configured. The
 * constructor installs a recording reporter whose check stays open until a test completes it. Step
 * lines logged before that point do not reach the reporter; later ones arrive as keys.
 */
using Engine;
using FirstPackage;
using TestSupport;

namespace Launcher.Tests.Base.StepLog;

[Collection("World")]
public sealed class CrashReportInitTests : WorldTest
{
    /// <summary>
    /// Continuations do not run inside SetResult, so it returns at once and the tests have to poll
    /// for the outcome.
    /// </summary>
    private readonly TaskCompletionSource<DependencyCheck> _check = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly RecordingReporter _reporter;

    public CrashReportInitTests()
    {
        _reporter = new RecordingReporter(_check);
        CrashReportInit.Reporter = _reporter;
        AppInfo.DeviceName = "device-1";
    }

    [Fact]
    public void A_passed_check_sets_up_the_reporter_before_the_flag_and_later_lines_become_keys()
    {
        CrashReportInit.Init();
        AppLaunch.LogToCrashReporter("before");
        _check.SetResult(new DependencyCheck(DependencyCheck.Available, "Available"));
        Assert.True(SpinWait.SpinUntil(() => CrashReportInit.HasInit, TimeSpan.FromSeconds(5)));

        Host.AdvanceSeconds(2.25 - Clock.Seconds);
        AppLaunch.LogToCrashReporter("after");
        AppLaunch.LogToCrashReporter("again");

        Assert.Equal(["default app", "fatal"], _reporter.Calls);
        // The clock stands still between the two calls, so both lines get the same key: device
        // name plus 2.25 seconds.
        Assert.Equal([("device-1_2.25", "after"), ("device-1_2.25", "again")], _reporter.Keys);
        Assert.Contains("before", Lines(LogLevel.Info));
    }

    [Fact]
    public void A_failed_check_logs_the_status_name_and_never_makes_the_reporter_ready()
    {
        CrashReportInit.Init();
        _check.SetResult(new DependencyCheck(3, "UnavailableMissing"));
        // HasInit stays false on this path, so the error line is the signal that the check was
        // handled.
        Assert.True(SpinWait.SpinUntil(() => Lines(LogLevel.Error).Count > 0, TimeSpan.FromSeconds(5)));

        AppLaunch.LogToCrashReporter("line");

        Assert.EndsWith("UnavailableMissing", Assert.Single(Lines(LogLevel.Error)));
        Assert.False(CrashReportInit.HasInit);
        Assert.Empty(_reporter.Calls);
        Assert.Empty(_reporter.Keys);
    }

    [Fact]
    public void Init_returns_before_the_check_has_finished()
    {
        CrashReportInit.Init();

        Assert.Equal(1, _reporter.ChecksStarted);
        Assert.False(CrashReportInit.HasInit);
        Assert.Single(Lines(LogLevel.Info));
    }
}
