using Engine;
using FirstPackage;

/// <summary>
/// Starts the second crash reporter once its dependency check has passed, and tells the step log when
/// the reporter is ready. All members are static; no instance is ever made.
/// </summary>
public class CrashReportInit : Component
{
    // The one value shared with the worker thread that finishes the dependency check:
    // stored with release ordering after the reporter is set up, loaded with acquire ordering.
    private static int _hasInit;
    private static ISecondCrashReporter? _reporter;

    static CrashReportInit()
    {
        // A fresh world is a fresh process: its reporter is made again on first use and is not ready yet.
        World.AddResetHook(() =>
        {
            Volatile.Write(ref _hasInit, 0);
            Volatile.Write(ref _reporter, null);
        });
    }

    /// <summary>True once the second crash reporter is ready to take custom keys; never goes back to false.</summary>
    public static bool HasInit
    {
        get => Volatile.Read(ref _hasInit) == 1;
        private set => Volatile.Write(ref _hasInit, value ? 1 : 0);
    }

    /// <summary>The second crash reporter: the build's Sentry reporter unless a test supplies another.</summary>
    public static ISecondCrashReporter Reporter
    {
        get
        {
            var reporter = Volatile.Read(ref _reporter);
            if (reporter is null)
            {
                reporter = SentryCrashReporter.ForBuild();
                Volatile.Write(ref _reporter, reporter);
            }
            return reporter;
        }
        set => Volatile.Write(ref _reporter, value);
    }

    /// <summary>Starts the reporter's dependency check and returns at once; the reporter becomes ready when the check passes.</summary>
    public static void Init()
    {
        Log.Info("CrashReportInit: starting the Sentry crash reporter");
        var reporter = Reporter;
        reporter.CheckAndFixDependenciesAsync().ContinueWith(OnDependenciesChecked, reporter, TaskScheduler.Default);
    }

    /// <summary>Stores a step line as a custom key; only called while <see cref="HasInit"/> is true.</summary>
    internal static void SetCustomKey(string key, string value) => Reporter.SetCustomKey(key, value);

    // Runs on a worker thread of the task library, once the check has completed.
    private static void OnDependenciesChecked(Task<DependencyCheck> check, object? state)
    {
        var reporter = (ISecondCrashReporter)state!;
        if (!check.IsCompletedSuccessfully)
        {
            Log.Error("CrashReportInit: could not resolve all Sentry dependencies: " + (check.Exception?.GetBaseException().Message ?? "the check was cancelled"));
            return;
        }
        var result = check.Result;
        if (!result.IsAvailable)
        {
            Log.Error("CrashReportInit: could not resolve all Sentry dependencies: " + result.StatusName);
            return;
        }
        reporter.UseDefaultApp();
        reporter.ReportUncaughtExceptionsAsFatal();
        HasInit = true;
    }
}
