using System.Security.Cryptography;
using Assets.Format;
using Demo;
using Demo.Publishing;

DemoOptions options;
try
{
    options = DemoOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"demo: {e.Message}");
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DemoOptions.Usage);
    return 0;
}

try
{
    return await DemoRun.RunAsync(options, LauncherBuild.Current, RepositoryPaths.Current);
}
catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException
                              or CryptographicException or PackageFormatException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"demo: {e.Message}");
    return 1;
}
