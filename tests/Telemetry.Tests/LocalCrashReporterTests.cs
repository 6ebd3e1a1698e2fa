/*
 * Tests LocalCrashReporter inside the test process: WriteReport is called directly with an
 * exception from Thrown, so nothing has to crash. Initialize comes first, and log lines written
 * after it are expected in the report. The tests read the written file back and check its content,
 * its place and what happens when it cannot be written.
 */
using Engine;

namespace Telemetry.Tests;

public class LocalCrashReporterTests : TelemetryTest
{
    [Fact]
    public void A_report_holds_the_application_id_the_exception_and_the_lines_before_it()
    {
        LocalCrashReporter.Initialize("demo-app-id");
        Log.Info("热更1.5，开始热更");
        Log.Error("something went wrong first");

        var path = LocalCrashReporter.WriteReport(Thrown("the crash"), terminating: true);

        Assert.NotNull(path);
        Assert.Equal(Path.Combine(AppInfo.PersistentDataPath, LocalCrashReporter.FolderName), Path.GetDirectoryName(path));
        var report = File.ReadAllText(path);
        Assert.Contains("Application id: demo-app-id", report, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: the crash", report, StringComparison.Ordinal);
        Assert.Contains(nameof(Thrown), report, StringComparison.Ordinal);
        var first = report.IndexOf("[Info] 热更1.5，开始热更", StringComparison.Ordinal);
        var second = report.IndexOf("[Error] something went wrong first", StringComparison.Ordinal);
        // Checks presence and order at once. A missing first line gives -1, below the range, and a
        // missing second line makes the upper bound -2, which no index can meet.
        Assert.InRange(first, 0, second - 1);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void A_report_keeps_only_the_newest_lines()
    {
        LocalCrashReporter.Initialize("id");
        for (var i = 0; i < LocalCrashReporter.RecentLineCount + 50; i++)
        {
            Log.Info($"line #{i}#");
        }

        var report = File.ReadAllText(LocalCrashReporter.WriteReport(Thrown("x"), terminating: false)!);

        Assert.DoesNotContain("line #49#", report, StringComparison.Ordinal);
        Assert.Contains("line #50#", report, StringComparison.Ordinal);
        Assert.Contains($"line #{LocalCrashReporter.RecentLineCount + 49}#", report, StringComparison.Ordinal);
    }

    [Fact]
    public void The_handler_needs_an_initialised_reporter_and_a_second_initialisation_changes_nothing()
    {
        // Has to run before Initialize, as the refusal depends on the reporter not being set up
        // yet.
        Assert.Throws<InvalidOperationException>(LocalCrashReporter.InstallExceptionHandler);

        LocalCrashReporter.Initialize("first-id");
        LocalCrashReporter.Initialize("second-id");
        LocalCrashReporter.InstallExceptionHandler();

        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("already initialised", StringComparison.Ordinal));
        Assert.Contains("Application id: first-id", File.ReadAllText(LocalCrashReporter.WriteReport(Thrown("x"), true)!), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_take_the_report_is_no_second_crash()
    {
        // A file where the folder should be: creating it fails even for root.
        File.WriteAllText(Path.Combine(AppInfo.PersistentDataPath, LocalCrashReporter.FolderName), "in the way");
        LocalCrashReporter.Initialize("id");

        // The failure comes back as null. An exception from here would add a second error to the
        // one being reported.
        Assert.Null(LocalCrashReporter.WriteReport(Thrown("x"), terminating: true));
    }
}
