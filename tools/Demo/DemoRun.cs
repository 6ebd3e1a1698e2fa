using System.Diagnostics;
using System.Runtime.InteropServices;
using Demo.Publishing;
using DevHost.Configuration;
using DevHost.Faults;
using DevHost.Hosting;

namespace Demo;

/// <summary>
/// One run of the demo: publishes the sample package's two versions on DevHost's fixed loopback ports
/// (the ones the shipped launch settings name), runs the launcher against it, and stops DevHost when
/// the launcher exits. The persistent folder is kept between runs, so a second run finds consent,
/// server group and the update already there.
/// </summary>
public static class DemoRun
{
    /// <summary>Slow enough to watch the progress of the update's few kilobytes, fast enough not to bore.</summary>
    private const int PacedBytesPerSecond = 600;

    /// <summary>How long the version service holds its answer, so the loading panel's first step text can be read.</summary>
    private const int PacedAnswerMilliseconds = 1500;

    private const string OverseasCountry = "US";

    /// <summary>The desktop host's exit code when there is no display to open the window on.</summary>
    private const int NoDisplayExitCode = 69;

    /// <summary>The launcher's persistent folder, under the demo's state folder.</summary>
    public const string PersistentFolderName = "persistent";

    public static async Task<int> RunAsync(DemoOptions options, LauncherBuild launcher, RepositoryPaths repository)
    {
        var state = options.StateFolder ?? repository.DemoFolder;
        var persistent = Path.Combine(state, PersistentFolderName);
        if (options.Reset && Directory.Exists(persistent))
        {
            Directory.Delete(persistent, recursive: true);
            Say($"forgot the earlier runs ({persistent} removed)");
        }
        var firstRun = !Directory.Exists(persistent);

        var data = DemoData.Create(Path.Combine(state, "devhost"), launcher, repository);
        Say($"built-in version {data.Versions.Builtin} ships with the launcher; {data.Versions.Builtin} and {data.Versions.Newer} are on the resource hosts ({data.HostRoot})");
        Say($"the version service names {data.Versions.Newer} for the application version {data.AppVersion}, with an update notice");

        await using var devHost = await DevHostServer.StartAsync(HostOptions(options, data, repository));
        WarnOnSettingsMismatch(launcher, devHost.Urls);
        Say(firstRun
            ? "first run: the launcher asks for consent, then shows the update notice and downloads the update"
            : "the earlier run's consent, server group and download are kept: straight into the patch flow, nothing to download (--reset starts over)");
        if (options.Offline)
        {
            Say("--offline: both resource hosts refuse connections; the launcher goes on with the version it has (on a first run, the built-in one)");
        }
        if (options.Overseas && !firstRun)
        {
            Say("--overseas changes the answer of the geolocation service, which is asked only while no server group is stored: add --reset");
        }
        Say($"launcher log: {Path.Combine(persistent, "launcher.log")}");

        var code = await RunLauncherAsync(launcher, persistent, options.LauncherArguments);
        if (code == NoDisplayExitCode)
        {
            Say("no display to open the window on: run the demo on a desktop, or under xvfb-run with --screenshot=FILE.png --screenshot-frame=N");
        }
        Say($"the launcher exited with {code}; DevHost stops");
        return code;
    }

    private static DevHostOptions HostOptions(DemoOptions options, DemoData data, RepositoryPaths repository)
    {
        // The sample configuration holds the fixed ports; the data folder is this run's.
        var sample = CommandLine.Parse(["--data", data.Folder, "--config", repository.DevHostSampleConfig], Environment.CurrentDirectory).Options;
        return sample with
        {
            Log = line =>
            {
                // Only what changes the picture; the request lines would drown the launcher's own log.
                if (!line.Contains(" -> ", StringComparison.Ordinal))
                {
                    Console.WriteLine("devhost: " + line);
                }
            },
            Hosts = sample.Hosts with { Main = !options.Offline, Fallback = !options.Offline },
            Geolocation = options.Overseas ? sample.Geolocation with { Country = OverseasCountry } : sample.Geolocation,
            Faults = options.FullSpeed
                ? sample.Faults
                :
                [
                    .. sample.Faults,
                    new FaultRule { Host = HostRole.Service, Path = "/strip/*", Kind = FaultKind.Delay, DelayMs = PacedAnswerMilliseconds },
                    new FaultRule { Path = "*.bundle", Kind = FaultKind.Trickle, BytesPerSecond = PacedBytesPerSecond },
                ],
        };
    }

    private static void WarnOnSettingsMismatch(LauncherBuild launcher, DevHostUrls urls)
    {
        var settings = launcher.LaunchSettings();
        string[] hosts = [settings.HostServerIP, settings.HostServerIP_Fallback, settings.HostServerIP_HW, settings.HostServerIP_HW_Fallback];
        foreach (var host in hosts.Where(h => h != urls.Main && h != urls.Fallback).Distinct())
        {
            Say($"warning: the launch settings name the resource host {host}, which DevHost does not serve (main {urls.Main}, fallback {urls.Fallback})");
        }
    }

    private static async Task<int> RunLauncherAsync(LauncherBuild launcher, string persistent, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(launcher.Executable) { ArgumentList = { "--data=" + persistent } };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{launcher.Executable} did not start.");
        // Ctrl+C reaches the launcher too, which quits; the demo waits for that and then stops DevHost.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => context.Cancel = true);
        // A stop meant for the demo alone ends the launcher it started.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            process.Kill();
        });
        await process.WaitForExitAsync();
        return process.ExitCode;
    }

    private static void Say(string line) => Console.WriteLine("demo: " + line);
}
