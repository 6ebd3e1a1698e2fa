using TestSupport;

namespace Telemetry.Tests;

public class RemoteCrashReporterTests : TelemetryTest
{
    private const string WellFormedDsn = "http://publickey@127.0.0.1:9/42";

    private string CacheFolder => Path.Combine(TempFolder, "cache");

    [Theory]
    [InlineData("", ReporterStatus.NoDsn)]
    [InlineData("   ", ReporterStatus.NoDsn)]
    [InlineData("not a url", ReporterStatus.InvalidDsn)]
    [InlineData("ftp://publickey@127.0.0.1/42", ReporterStatus.InvalidDsn)]
    [InlineData("http://127.0.0.1/42", ReporterStatus.InvalidDsn)]
    [InlineData("http://publickey@127.0.0.1/", ReporterStatus.InvalidDsn)]
    [InlineData(WellFormedDsn, ReporterStatus.Available)]
    [InlineData("https://publickey:secret@errors.example/sub/path/42", ReporterStatus.Available)]
    public async Task The_check_reports_available_only_for_a_well_formed_dsn(string dsn, ReporterStatus expected)
    {
        Assert.Equal(expected, await RemoteCrashReporter.CheckDependenciesAsync(new RemoteReporterSettings(dsn, CacheFolder)));
    }

    [Fact]
    public async Task The_check_needs_a_writable_cache_folder()
    {
        var blocker = Path.Combine(TempFolder, "file");
        File.WriteAllText(blocker, "a file where a folder's parent should be");

        Assert.Equal(ReporterStatus.CacheFolderNotWritable, await RemoteCrashReporter.CheckDependenciesAsync(new RemoteReporterSettings(WellFormedDsn, Path.Combine(blocker, "cache"))));
        Assert.Throws<InvalidOperationException>(RemoteCrashReporter.Start);
        Assert.Equal(ReporterStatus.Available, await RemoteCrashReporter.CheckDependenciesAsync(RemoteReporterSettings.InPersistentFolder(WellFormedDsn)));
        Assert.True(Directory.Exists(Path.Combine(Engine.AppInfo.PersistentDataPath, RemoteReporterSettings.CacheFolderName)));
    }

    [Fact]
    public void Nothing_starts_and_no_key_is_taken_before_a_successful_check()
    {
        Assert.Throws<InvalidOperationException>(RemoteCrashReporter.Start);
        Assert.Throws<InvalidOperationException>(() => RemoteCrashReporter.SetKey("k", "v"));
        Assert.False(RemoteCrashReporter.IsStarted);
    }

    [Fact]
    public void The_settings_text_form_keeps_the_dsn_out()
    {
        Assert.DoesNotContain("publickey", new RemoteReporterSettings(WellFormedDsn, CacheFolder).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_fatal_report_carries_the_custom_keys_to_the_server()
    {
        await using var sink = await LoopbackSink.StartAsync();
        var settings = new RemoteReporterSettings($"http://publickey@127.0.0.1:{sink.Port}/42", CacheFolder);
        Assert.Equal(ReporterStatus.Available, await RemoteCrashReporter.CheckDependenciesAsync(settings));
        RemoteCrashReporter.Start();
        RemoteCrashReporter.CaptureUncaughtAsFatal = true;

        RemoteCrashReporter.SetKey("device_1.5", "热更1.5，开始热更");
        RemoteCrashReporter.SetKey("device_2", "first");
        RemoteCrashReporter.SetKey("device_2", "second");
        RemoteCrashReporter.ReportFatal(Thrown("remote boom"));

        Assert.True(Eventually(() => EnvelopeEvents.WithMessage(sink.Posts.Select(p => p.Body), "remote boom") is not null));
        var report = EnvelopeEvents.WithMessage(sink.Posts.Select(p => p.Body), "remote boom")!.Value;
        Assert.Equal("/api/42/envelope/", sink.Posts[0].Path);
        Assert.Equal("fatal", report.GetProperty("level").GetString());
        Assert.False(report.GetProperty("exception").GetProperty("values")[0].GetProperty("mechanism").GetProperty("handled").GetBoolean());
        var keys = report.GetProperty("extra");
        Assert.Equal("热更1.5，开始热更", keys.GetProperty("device_1.5").GetString());
        Assert.Equal("second", keys.GetProperty("device_2").GetString());
    }

    [Fact]
    public async Task A_fault_the_frame_loop_caught_reaches_both_reporters_once_with_the_keys()
    {
        await using var sink = await LoopbackSink.StartAsync();
        LocalCrashReporter.Initialize("app-id");
        LocalCrashReporter.InstallExceptionHandler();
        var settings = new RemoteReporterSettings($"http://publickey@127.0.0.1:{sink.Port}/42", CacheFolder);
        Assert.Equal(ReporterStatus.Available, await RemoteCrashReporter.CheckDependenciesAsync(settings));
        RemoteCrashReporter.Start();
        RemoteCrashReporter.CaptureUncaughtAsFatal = true;
        RemoteCrashReporter.SetKey("device_3.25", "热更3.25，热更任务结束");

        // The same fault from the same place, twice: a step that fails again and again is one report.
        for (var i = 0; i < 2; i++)
        {
            Engine.MainThread.Post(static () => throw new InvalidOperationException("frame boom"));
            Host.RunFrames(1);
        }

        Assert.True(Eventually(() => EnvelopeEvents.WithMessage(sink.Posts.Select(p => p.Body), "frame boom") is not null));
        var report = EnvelopeEvents.WithMessage(sink.Posts.Select(p => p.Body), "frame boom")!.Value;
        Assert.Equal("fatal", report.GetProperty("level").GetString());
        Assert.Equal("热更3.25，热更任务结束", report.GetProperty("extra").GetProperty("device_3.25").GetString());
        var reports = Path.Combine(Engine.AppInfo.PersistentDataPath, LocalCrashReporter.FolderName);
        var file = Assert.Single(Directory.GetFiles(reports, "*.txt"));
        var text = File.ReadAllText(file);
        Assert.Contains("System.InvalidOperationException: frame boom", text, StringComparison.Ordinal);
        Assert.Contains("Main-thread work failed", text, StringComparison.Ordinal);
        Assert.Contains("device_3.25 = 热更3.25，热更任务结束", text, StringComparison.Ordinal);
        Assert.Contains("Process ending: no", text, StringComparison.Ordinal);

        // Reports go out in order: once a later fault has arrived, a repeat would have arrived before it.
        Engine.MainThread.Post(static () => throw new InvalidOperationException("later boom"));
        Host.RunFrames(1);
        Assert.True(Eventually(() => EnvelopeEvents.WithMessage(sink.Posts.Select(p => p.Body), "later boom") is not null));
        Assert.Single(EnvelopeEvents.AllWithMessage(sink.Posts.Select(p => p.Body), "frame boom"));
        Assert.Equal(2, Directory.GetFiles(reports, "*.txt").Length);
    }

    [Fact]
    public async Task A_report_made_while_the_server_is_away_waits_in_the_cache_for_the_next_start()
    {
        var refusing = new RefusingPort();
        int port = refusing.Port;
        var settings = new RemoteReporterSettings($"http://publickey@127.0.0.1:{port}/42", CacheFolder);
        await RemoteCrashReporter.CheckDependenciesAsync(settings);
        RemoteCrashReporter.Start();

        RemoteCrashReporter.ReportFatal(Thrown("offline boom"));

        Assert.True(Eventually(() => CachedFiles().Any(f => TextIfStillThere(f).Contains("offline boom", StringComparison.Ordinal))));

        refusing.Dispose();
        await using var sink = await LoopbackSink.StartAsync(port);
        Restart();
        await RemoteCrashReporter.CheckDependenciesAsync(settings);
        RemoteCrashReporter.Start();

        Assert.True(Eventually(() => EnvelopeEvents.WithMessage(sink.Posts.Select(p => p.Body), "offline boom") is not null));
    }

    private IEnumerable<string> CachedFiles() =>
        Directory.Exists(CacheFolder) ? Directory.EnumerateFiles(CacheFolder, "*", SearchOption.AllDirectories) : [];

    // The reporter moves a cached report into its processing folder when it tries to send it, so a file
    // just listed may be gone when it is read; it is then found again at its new place.
    private static string TextIfStillThere(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "";
        }
    }
}
