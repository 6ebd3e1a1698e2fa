/*
 * Runs DevHost from the command line until a signal ends it. The arguments are parsed first, then
 * the server starts, then its URLs are optionally written to a file, and the program waits on a
 * task that SIGINT or SIGTERM completes. The exit code is 2 for bad arguments, 1 when the server
 * cannot start, and 0 after help or a normal stop.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using DevHost.Configuration;
using DevHost.Hosting;

CommandLine command;
try
{
    command = CommandLine.Parse(args, Environment.CurrentDirectory);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"DevHost: {e.Message}");
    return 2;
}

if (command.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

Action<string> log = command.Quiet
    ? line => { if (!line.Contains(" -> ", StringComparison.Ordinal)) { Console.WriteLine(line); } }
    : Console.WriteLine;

DevHostServer server;
try
{
    server = await DevHostServer.StartAsync(command.Options with { Log = log });
}
catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"DevHost: {e.Message}");
    return 1;
}

await using (server)
{
    if (command.UrlsFile is { } urlsFile)
    {
        // Written whole under a temporary name, then renamed, so a reader never sees half a file.
        string temporary = urlsFile + ".tmp";
        await File.WriteAllTextAsync(temporary, JsonSerializer.Serialize(server.Urls, DevHostJson.Options));
        File.Move(temporary, urlsFile, overwrite: true);
    }

    var stop = new TaskCompletionSource();
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    Console.WriteLine("DevHost running; Ctrl+C stops it.");
    await stop.Task;

    void Stop(PosixSignalContext context)
    {
        // Cancelling the signal's default action keeps the process alive, so the await above
        // resumes and the server is disposed.
        context.Cancel = true;
        stop.TrySetResult();
    }
}

return 0;
