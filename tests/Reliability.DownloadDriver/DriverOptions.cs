namespace Reliability.DownloadDriver;

/// <summary>
/// The driver's arguments, each NAME=VALUE: where the cache, key and data are, which hosts and version,
/// whether to clear unused files after the download, and whether each progress report is stored as a
/// preference (progressprefs=0 leaves the frame to the download alone).
/// </summary>
internal sealed record DriverOptions(string Cache, string KeyFile, string Data, string Main, string Fallback, string Version, bool Clear,
    bool ProgressPreferences)
{
    public const string PackageName = "MainPackage";

    public static DriverOptions Parse(string[] args)
    {
        var values = args.Select(a => a.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "", StringComparer.Ordinal);
        string Need(string name) => values.TryGetValue(name, out var v) && v.Length > 0 ? v : throw new ArgumentException($"missing {name}=VALUE");
        return new DriverOptions(Need("cache"), Need("key"), Need("data"), Need("main"), Need("fallback"), Need("version"),
            values.TryGetValue("clear", out var clear) && clear == "1",
            !values.TryGetValue("progressprefs", out var writes) || writes != "0");
    }
}
