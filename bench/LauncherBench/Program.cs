/*
 * Runs the one command the arguments name and returns its result as the exit code; a
 * UsageException thrown on the way, such as for an unknown command, becomes one stderr line and
 * exit code 2.
 */
using LauncherBench.Cli;
using LauncherBench.Probes;
using LauncherBench.Suite;

try
{
    var options = Options.Parse(args);
    return options.Command switch
    {
        "run" => BenchSuite.Run(options),
        "download" => DownloadProbe.Run(options),
        "download-list" => DownloadListProbe.Run(options),
        "verify" => VerifyProbe.Run(options),
        _ => throw new UsageException($"unknown command \"{options.Command}\""),
    };
}
catch (UsageException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 2;
}
