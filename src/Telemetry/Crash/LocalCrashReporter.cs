using Engine;

namespace Telemetry;

/// <summary>
/// The first crash reporter: once its handler is installed, an exception that nothing caught is
/// written as a report (application id, the exception, the recent log lines, the custom keys) into the
/// <see cref="FolderName"/> folder of the persistent data folder: before the process dies, or at once
/// for a fault the engine's frame loop caught (<see cref="UnhandledFaults"/>), after which the process goes on.
/// Such a fault repeated with the same stack trace is written once per run.
/// </summary>
public static class LocalCrashReporter
{
    public const string FolderName = "crashes";

    /// <summary>How many of the newest log lines a report carries.</summary>
    public const int RecentLineCount = 200;

    private static readonly object Gate = new();
    private static RecentLogLines? _recent;
    private static string _applicationId = "";
    private static string? _folder;
    private static bool _handlerInstalled;
    private static readonly RepeatedFaults Repeats = new();

    // A fresh world (tests) starts the reporter afresh as well.
    static LocalCrashReporter() => World.AddResetHook(Reset);

    /// <summary>When on, the reporter tells on the log (and on standard error when crashing) what it does.</summary>
    public static bool DebugMode { get; set; }

    public static bool IsInitialized
    {
        get
        {
            lock (Gate)
            {
                return _recent is not null;
            }
        }
    }

    /// <summary>
    /// Starts keeping the recent log lines and fixes the report folder in the persistent data folder.
    /// The application id comes from the build settings. A second call is ignored with a warning.
    /// </summary>
    public static void Initialize(string applicationId)
    {
        ArgumentNullException.ThrowIfNull(applicationId);
        lock (Gate)
        {
            if (_recent is not null)
            {
                Log.Warning("The local crash reporter is already initialised; the second initialisation is ignored.");
                return;
            }
            _applicationId = applicationId;
            _folder = Path.Combine(AppInfo.PersistentDataPath, FolderName);
            _recent = new RecentLogLines(RecentLineCount);
            Log.AddListener(_recent.Add);
        }
        if (DebugMode)
        {
            Log.Info($"Local crash reporter initialised; reports go to '{_folder}'.");
        }
    }

    /// <summary>Installs the handler for exceptions that nothing caught; requires <see cref="Initialize"/> first.</summary>
    public static void InstallExceptionHandler()
    {
        lock (Gate)
        {
            if (_recent is null)
            {
                throw new InvalidOperationException("Initialise the local crash reporter with the application id before installing its exception handler.");
            }
            if (_handlerInstalled)
            {
                return;
            }
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
            UnhandledFaults.Raised += OnEngineFault;
            _handlerInstalled = true;
        }
        if (DebugMode)
        {
            Log.Info("Local crash reporter: exception handler installed.");
        }
    }

    /// <summary>Writes the report for an exception; the path written, or null when the folder could not take it.</summary>
    internal static string? WriteReport(Exception exception, bool terminating)
    {
        string folder;
        string applicationId;
        string[] lines;
        lock (Gate)
        {
            if (_recent is null || _folder is null)
            {
                return null;
            }
            folder = _folder;
            applicationId = _applicationId;
            lines = _recent.Snapshot();
        }
        try
        {
            var path = CrashReportFile.Write(folder, applicationId, exception, lines, CrashKeys.Snapshot(), terminating);
            if (DebugMode)
            {
                Console.Error.WriteLine($"Crash report written to '{path}'.");
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = $"The crash report could not be written to '{folder}': {e.Message}";
            if (terminating)
            {
                // The process is going down; standard error is the last place left to say why no report exists.
                Console.Error.WriteLine(why);
            }
            else
            {
                Log.Warning(why);
            }
            return null;
        }
    }

    /// <summary>Back to the state of a fresh process.</summary>
    private static void Reset()
    {
        lock (Gate)
        {
            if (_recent is not null)
            {
                Log.RemoveListener(_recent.Add);
            }
            if (_handlerInstalled)
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
                UnhandledFaults.Raised -= OnEngineFault;
            }
            Repeats.Clear();
            _recent = null;
            _folder = null;
            _applicationId = "";
            _handlerInstalled = false;
            DebugMode = false;
        }
    }

    private static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception
            ?? new InvalidOperationException($"An object that is no exception was thrown: {e.ExceptionObject}");
        WriteReport(exception, e.IsTerminating);
    }

    private static void OnEngineFault(Exception fault)
    {
        if (Repeats.IsFirst(fault))
        {
            WriteReport(fault, terminating: false);
        }
    }
}
