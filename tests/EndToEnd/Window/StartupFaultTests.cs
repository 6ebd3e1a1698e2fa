/*
 * Publishes a package version whose start-up list names a method that cannot be invoked without an
 * argument, then runs the launcher against it in a window on a private display. The test follows
 * that one failure through its traces: the screen, the crash file, the log and the report that
 * reaches the crash sink. The publisher is handed ListAMethodThatNeedsAnArgument as the edit to
 * make, so the bad version must be published and named before the launcher starts. The quit click
 * comes last, so that the reports can be counted again after the process has ended.
 */
using System.Text;
using System.Text.Json.Nodes;
using Demo.Publishing;
using EndToEnd.Support;
using LauncherHarness;
using TestSupport;

namespace EndToEnd.Window;

/// <summary>A package whose start-up list names a method that cannot run: what the user sees and what the crash reporters keep.</summary>
public sealed class StartupFaultTests
{
    private const string StartupList = "Assets/MainPackage/HotUpdateDLLs/StartupMethodCollection.txt";

    // Invoking a method that needs an argument with none fails as a start-up method that throws does.
    private const string FaultMessage = "Parameter count mismatch.";

    [SkippableFact]
    public async Task A_failing_start_up_method_leaves_a_crash_file_one_fatal_report_with_the_step_keys_and_the_error_with_quit()
    {
        SystemTools.Require("Xvfb", "xdotool", "xwd", "xwininfo");
        await using var hosts = await SampleHosts.StartAsync();
        var failing = SamplePublisher.NextVersion(hosts.Data.Versions.Newer);
        SamplePublisher.PublishChanged(LauncherBuild.Current, RepositoryPaths.Current, hosts.Data.Layout, hosts.Data.HostRoot, hosts.Folder, failing, ListAMethodThatNeedsAnArgument);
        // No notice, because a notice holds the hand-over until its button is clicked, and nothing
        // is clicked here before the failure. Consent is agreed below for the same reason.
        hosts.Data.NameVersion(failing, notice: null);
        using var setup = LauncherSetup.For(hosts.Urls);
        setup.AgreeToConsent();
        using var display = PrivateDisplay.Start();
        var artefacts = new Artefacts("window-startup-fault");
        using var run = LauncherRun.InWindow(setup, display.Name);
        var window = LaunchWindow.Find(display, run);

        // Seeing the failure screen is also what the checks below wait on: the crash file and the
        // log are read without any further wait.
        window.WaitFor("launch-failed", LaunchScreen.ShowsLaunchFailed, artefacts).Dispose();

        var crashes = Path.Combine(setup.Data, "crashes");
        Assert.True(Directory.Exists(crashes), "no crash file was written");
        // Assert.Single returns the only match, so a second crash file for the same failure fails
        // the test too.
        var report = File.ReadAllText(Assert.Single(Directory.GetFiles(crashes, "crash-*.txt")));
        Assert.Contains("System.Reflection.TargetParameterCountException: " + FaultMessage, report, StringComparison.Ordinal);
        Assert.Contains("，资源热更完成，进行dll加载", report, StringComparison.Ordinal);
        Assert.Single(run.LogLines(), line => line.Contains("ended with an error", StringComparison.Ordinal));

        // A function and not a stored list, so that each call reads the reports received by then;
        // the wait below depends on that.
        IEnumerable<string> Envelopes() => hosts.Server.CrashReports.Received.Select(p => Encoding.UTF8.GetString(p.Body));
        Assert.True(SpinWait.SpinUntil(() => EnvelopeEvents.WithMessage(Envelopes(), FaultMessage) is not null, TimeSpan.FromSeconds(30)), "no crash report reached the sink");
        var fatal = Assert.Single(EnvelopeEvents.AllWithMessage(Envelopes(), FaultMessage));
        Assert.Equal("fatal", fatal.GetProperty("level").GetString());
        var keys = EnvelopeEvents.Keys(fatal).Values;
        // Matched by ending, since a step line starts with the seconds since start-up, which
        // differ from run to run.
        Assert.Contains(keys, v => v is not null && v.EndsWith("，热更任务结束", StringComparison.Ordinal));
        Assert.Contains(keys, v => v is not null && v.EndsWith("，资源热更完成，进行dll加载", StringComparison.Ordinal));

        window.Click(LaunchScreen.FatalQuitButton);
        Assert.Equal(0, run.WaitForExit());
        // Counted again after the exit: quitting must not send the same failure a second time.
        Assert.Single(EnvelopeEvents.AllWithMessage(Envelopes(), FaultMessage));
    }

    private static void ListAMethodThatNeedsAnArgument(string content)
    {
        var path = Path.Combine(content, StartupList);
        var list = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Appended, so the entries already in the list stay as they are.
        list["methodExecutionInfos"]!.AsArray().Add(new JsonObject
        {
            ["assemblyName"] = "SampleGame",
            ["typeName"] = "SampleGame.MenuTexts",
            ["methodName"] = "Read",
            ["sequence"] = 3,
        });
        File.WriteAllText(path, list.ToJsonString());
    }
}
