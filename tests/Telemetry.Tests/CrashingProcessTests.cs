/*
 * Runs the crash probe as a child process and checks what is left once an uncaught exception has
 * ended it. RunProbeAsync returns the exit code and error output; the test then reads the local
 * report from the probe's folder and the remote one from the loopback server, which lives in the
 * test process and so outlasts the crash.
 */
using System.Diagnostics;
using TestSupport;

namespace Telemetry.Tests;

/// <summary>Both reporters in a process that an uncaught exception really ends.</summary>
public class CrashingProcessTests : TelemetryTest
{
    private static async Task<(int ExitCode, string Errors)> RunProbeAsync(params string[] args)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Telemetry.CrashProbe.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(probe);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Both pipes are drained from the start, since a child that fills an unread pipe blocks
        // and would not exit.
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Throws when the 60 seconds run out, so a probe that hangs fails the test.
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await errors);
    }

    [Fact]
    public async Task An_uncaught_exception_leaves_a_local_report_and_a_fatal_remote_report()
    {
        await using var sink = await LoopbackSink.StartAsync();
        var folder = Path.Combine(TempFolder, "probe");
        var dsn = $"http://publickey@127.0.0.1:{sink.Port}/7";

        var (exitCode, errors) = await RunProbeAsync(folder, "probe-app-id", dsn);

        // The probe itself returns 2 for missing arguments and 3 for an unavailable remote
        // reporter, and 0 would mean no crash. The code of a real crash differs by platform, so it
        // is not pinned.
        Assert.True(exitCode is not 0 and not 2 and not 3, $"exit code {exitCode}: {errors}");
        var report = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(folder, LocalCrashReporter.FolderName))));
        Assert.Contains("Application id: probe-app-id", report, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: probe crash", report, StringComparison.Ordinal);
        Assert.Contains("probe: about to crash", report, StringComparison.Ordinal);
        // No polling: the probe is already dead, so the report must have been sent before it
        // ended.
        var remote = EnvelopeEvents.WithMessage(sink.Posts.Select(p => p.Body), "probe crash");
        Assert.True(remote is not null, "the fatal report did not reach the server before the process died");
        Assert.Equal("fatal", remote.Value.GetProperty("level").GetString());
        Assert.Equal("probe value", remote.Value.GetProperty("extra").GetProperty("probe_key").GetString());
    }
}
