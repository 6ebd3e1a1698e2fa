using Telemetry;

namespace FirstPackage;

/// <summary>The second crash reporter of a real build: the Sentry-based remote reporter, with its offline cache in the persistent folder.</summary>
public sealed class SentryCrashReporter(RemoteReporterSettings settings) : ISecondCrashReporter
{
    /// <summary>The reporter for this build's DSN.</summary>
    public static SentryCrashReporter ForBuild() => new(RemoteReporterSettings.InPersistentFolder(BuildSettings.Current.SentryDsn));

    public Task<DependencyCheck> CheckAndFixDependenciesAsync()
        => RemoteCrashReporter.CheckDependenciesAsync(settings)
            .ContinueWith(t => new DependencyCheck((int)t.Result, t.Result.ToString()), TaskScheduler.Default);

    public void UseDefaultApp() => RemoteCrashReporter.Start();

    public void ReportUncaughtExceptionsAsFatal() => RemoteCrashReporter.CaptureUncaughtAsFatal = true;

    public void SetCustomKey(string key, string value) => RemoteCrashReporter.SetKey(key, value);
}
