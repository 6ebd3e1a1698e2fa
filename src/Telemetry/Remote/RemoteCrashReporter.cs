using Engine;
using Sentry;
using Sentry.Protocol;

namespace Telemetry;

/// <summary>
/// The second crash reporter, on the Sentry SDK. It starts only after its dependency check said
/// <see cref="ReporterStatus.Available"/>; reports are written to the offline cache first and sent
/// from there, so a report made while offline or while the process dies goes out on a later run.
/// Once switched on, it reports at fatal level both the exceptions that end the process and the faults the
/// engine's frame loop caught (<see cref="UnhandledFaults"/>); such a fault repeated with the same stack
/// trace is sent once per run. Every report carries the custom keys set so far.
/// </summary>
public static class RemoteCrashReporter
{
    /// <summary>How long a fatal report may take to reach the offline cache before the process is let go.</summary>
    private static readonly TimeSpan FatalFlushTimeout = TimeSpan.FromSeconds(3);

    private static readonly object Gate = new();
    private static RemoteReporterSettings? _available;
    private static IDisposable? _sdk;
    private static volatile bool _captureUncaughtAsFatal;
    private static readonly RepeatedFaults Repeats = new();

    // A fresh world (tests) closes the SDK and forgets the last check.
    static RemoteCrashReporter() => World.AddResetHook(Reset);

    public static bool IsStarted
    {
        get
        {
            lock (Gate)
            {
                return _sdk is not null;
            }
        }
    }

    /// <summary>
    /// When on, an exception that nothing caught is reported at fatal level (and flushed to the cache)
    /// before the process dies. Takes effect once the reporter has started.
    /// </summary>
    public static bool CaptureUncaughtAsFatal
    {
        get => _captureUncaughtAsFatal;
        set => _captureUncaughtAsFatal = value;
    }

    /// <summary>
    /// Checks, on a worker thread, that the settings' DSN is set and well formed and that the cache
    /// folder is writable. The task's status is <see cref="ReporterStatus.Available"/> only then, and
    /// only then may <see cref="Start"/> be called.
    /// </summary>
    public static Task<ReporterStatus> CheckDependenciesAsync(RemoteReporterSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Task.Run(() =>
        {
            var status = DependencyCheck.Run(settings);
            if (status == ReporterStatus.Available)
            {
                lock (Gate)
                {
                    _available = settings;
                }
            }
            return status;
        });
    }

    /// <summary>Starts the SDK with the settings the last successful check approved; later calls do nothing.</summary>
    public static void Start()
    {
        lock (Gate)
        {
            if (_sdk is not null)
            {
                return;
            }
            var settings = _available
                ?? throw new InvalidOperationException("The remote crash reporter can start only after its dependency check reported it available.");
            _sdk = SentrySdk.Init(options =>
            {
                options.Dsn = settings.Dsn;
                options.CacheDirectoryPath = settings.CacheFolder;
                options.Release = AppInfo.Version;
                // One scope for the whole process: keys set on the main thread belong to a crash on any thread.
                options.IsGlobalModeEnabled = true;
                options.AutoSessionTracking = false;
                options.SendDefaultPii = false;
                // Uncaught exceptions are ours to report, at fatal level and only once switched on.
                options.DisableAppDomainUnhandledExceptionCapture();
                options.DisableUnobservedTaskExceptionCapture();
            });
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
            UnhandledFaults.Raised += OnEngineFault;
        }
    }

    /// <summary>Sets a custom key that every later report carries; a key set again takes the new value.</summary>
    public static void SetKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsStarted)
        {
            throw new InvalidOperationException("Custom keys can be set only once the remote crash reporter has started.");
        }
        SentrySdk.ConfigureScope(static (scope, pair) => scope.SetExtra(pair.key, pair.value), (key, value));
        CrashKeys.Set(key, value);
    }

    /// <summary>Reports an exception that nothing caught, at fatal level, and waits until it is in the cache or sent.</summary>
    internal static void ReportFatal(Exception exception)
    {
        CaptureFatal(exception, "UnhandledException");
        SentrySdk.Flush(FatalFlushTimeout);
    }

    private static void CaptureFatal(Exception exception, string mechanism)
    {
        exception.Data[Mechanism.HandledKey] = false;
        exception.Data[Mechanism.MechanismKey] = mechanism;
        SentrySdk.CaptureException(exception, static scope => scope.Level = SentryLevel.Fatal);
    }

    /// <summary>Closes the SDK and forgets every check and switch.</summary>
    private static void Reset()
    {
        lock (Gate)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            UnhandledFaults.Raised -= OnEngineFault;
            Repeats.Clear();
            _sdk?.Dispose();
            _sdk = null;
            _available = null;
            _captureUncaughtAsFatal = false;
        }
    }

    private static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        if (_captureUncaughtAsFatal && e.ExceptionObject is Exception exception)
        {
            ReportFatal(exception);
        }
    }

    // The process goes on after such a fault: the report is queued, and the SDK sends it (or caches it)
    // in the background and flushes what is left when the process exits, so the frame is not held up.
    private static void OnEngineFault(Exception fault)
    {
        if (_captureUncaughtAsFatal && IsStarted && Repeats.IsFirst(fault))
        {
            CaptureFatal(fault, "FrameLoopFault");
        }
    }
}
