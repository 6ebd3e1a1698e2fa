using Engine.Desktop;
using LauncherApp;

// The launcher executable: the desktop window (or --headless), the launcher's own options, then the launch scene.
LauncherOptions options;
try
{
    WindowOptions.Parse(args, out var rest);
    options = LauncherOptions.Parse(rest);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return DesktopApp.ExitUsage;
}
StartupJit.Begin(options.DataFolder ?? Engine.AppInfo.DefaultPersistentDataPath);
_ = LauncherStartup.Prepare(options);
var exitCode = DesktopApp.Run(args, "FirstPackage", _ => LauncherStartup.Start(options));
// Says on the console how many lines were lost when the log file could not be written to the end.
Engine.Log.CloseFile();
return exitCode;
