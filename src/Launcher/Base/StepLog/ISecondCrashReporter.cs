namespace FirstPackage;

/// <summary>
/// The second crash reporter as the launcher uses it. The launcher's own default is the Sentry
/// reporter (<see cref="SentryCrashReporter"/>); tests put a recording one in its place. The launcher
/// only starts it after its dependency check and hands it the step lines as custom keys.
/// </summary>
public interface ISecondCrashReporter
{
    /// <summary>Starts the asynchronous check (and fix) of the reporter's dependencies.</summary>
    Task<DependencyCheck> CheckAndFixDependenciesAsync();

    /// <summary>Brings up the reporter's default app instance.</summary>
    void UseDefaultApp();

    /// <summary>From now on, uncaught exceptions are reported as fatal.</summary>
    void ReportUncaughtExceptionsAsFatal();

    void SetCustomKey(string key, string value);
}
