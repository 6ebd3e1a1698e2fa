/*
 * Runs DevHost as a separate process and checks its start, service, exit codes and stop on
 * SIGTERM. Start launches it, WaitForUrlsAsync polls for the file in which it publishes its
 * addresses, and Signal asks it to stop. The addresses are known only once that file exists, so no
 * request is sent before then.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace DevHost.Tests;

/// <summary>The command the demo and end-to-end tests run: DevHost as its own process.</summary>
public sealed class ExecutableTests : IDisposable
{
    private readonly TempDataFolder _data = new();

    [Fact]
    public async Task Starts_writes_its_urls_serves_and_stops_cleanly_on_sigterm()
    {
        _data.Write("devhost.json", """{"geolocation":{"country":"TW"}}""");
        string urlsFile = Path.Combine(_data.Path, "urls.json");
        using Process process = Start("--data", _data.Path, "--urls-file", urlsFile, "--quiet");
        try
        {
            JsonNode urls = await WaitForUrlsAsync(urlsFile, process);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

            string answer = await http.GetStringAsync((string)urls["geolocation"]! + "/json");

            Assert.Equal("TW", (string?)JsonNode.Parse(answer)!["country"]);
        }
        finally
        {
            // Disposing a Process does not end it, so the signal is sent in the finally block; a
            // failed assertion would otherwise leave the server running.
            Signal(process, "TERM");
        }

        Assert.True(process.WaitForExit(10_000), "DevHost did not stop on SIGTERM");
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>
    /// The exit code tells the two failures apart: 2 for arguments that cannot be parsed, 1 for a
    /// start that fails later, here on an absent secrets file.
    /// </summary>
    [Theory]
    [InlineData(2, "--no-such-option")]
    [InlineData(1, "--secrets", "/nonexistent/secrets.json")]
    public void Bad_start_exits_non_zero_with_a_message(int exitCode, params string[] args)
    {
        using Process process = Start(["--data", _data.Path, .. args]);

        Assert.True(process.WaitForExit(30_000), "DevHost did not exit");
        Assert.Equal(exitCode, process.ExitCode);
        Assert.StartsWith("DevHost: ", process.StandardError.ReadToEnd());
    }

    public void Dispose() => _data.Dispose();

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // ArgumentList passes each argument on as it is, so paths with spaces need no quoting.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevHost.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        Process process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // The output is read and thrown away, because a redirected pipe that nobody reads can fill
        // up and block the child.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }

    private static async Task<JsonNode> WaitForUrlsAsync(string urlsFile, Process process)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(urlsFile))
        {
            // Looking for an early exit in each round reports the process's own error text at once
            // instead of waiting out the 30 seconds.
            if (process.HasExited)
            {
                Assert.Fail("DevHost exited: " + await process.StandardError.ReadToEndAsync());
            }

            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "DevHost wrote no URLs file within 30 s");
            await Task.Delay(50);
        }

        return JsonNode.Parse(await File.ReadAllTextAsync(urlsFile))!;
    }

    private static void Signal(Process process, string signal)
    {
        // An ended process has nothing left to signal, so this counts as done.
        if (process.HasExited)
        {
            return;
        }

        using Process kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // This waits for the kill command, not for DevHost; the test waits for DevHost's own exit
        // separately.
        kill.WaitForExit();
    }
}
