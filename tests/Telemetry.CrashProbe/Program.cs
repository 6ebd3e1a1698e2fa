// A process that crashes on purpose, so tests can see what the crash reporters leave behind when
// an exception really ends a process. Arguments: persistent folder, application id, and an
// optional DSN that also starts the remote reporter.
using Engine;
using Telemetry;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Telemetry.CrashProbe <persistent folder> <application id> [dsn]");
    return 2;
}
AppInfo.PersistentDataPath = args[0];
LocalCrashReporter.DebugMode = false;
LocalCrashReporter.Initialize(args[1]);
LocalCrashReporter.InstallExceptionHandler();
if (args.Length > 2)
{
    var status = await RemoteCrashReporter.CheckDependenciesAsync(RemoteReporterSettings.InPersistentFolder(args[2]));
    if (status != ReporterStatus.Available)
    {
        Console.Error.WriteLine($"remote reporter not available: {status}");
        return 3;
    }
    RemoteCrashReporter.Start();
    RemoteCrashReporter.CaptureUncaughtAsFatal = true;
    RemoteCrashReporter.SetKey("probe_key", "probe value");
}
Log.Info("probe: about to crash");
throw new InvalidOperationException("probe crash");
