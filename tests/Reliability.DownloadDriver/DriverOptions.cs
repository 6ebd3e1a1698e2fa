namespace Reliability.DownloadDriver;

/// <summary>The driver's arguments, each NAME=VALUE: where the cache, key and data are, and which hosts and version.</summary>
internal sealed record DriverOptions(string Cache, string KeyFile, string Data, string Main, string Fallback, string Version)
{
    public const string PackageName = "MainPackage";

    public static DriverOptions Parse(string[] args)
    {
        var values = args.Select(a => a.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "", StringComparer.Ordinal);
        string Need(string name) => values.TryGetValue(name, out var v) && v.Length > 0 ? v : throw new ArgumentException($"missing {name}=VALUE");
        return new DriverOptions(Need("cache"), Need("key"), Need("data"), Need("main"), Need("fallback"), Need("version"));
    }
}
