using Engine;

namespace Telemetry;

/// <summary>
/// Where the remote crash reporter sends and caches reports. The DSN is a build setting the caller
/// passes in; it is never logged.
/// </summary>
public sealed record RemoteReporterSettings(string Dsn, string CacheFolder)
{
    public const string CacheFolderName = "crash-cache";

    /// <summary>Settings with the offline cache in the persistent data folder.</summary>
    public static RemoteReporterSettings InPersistentFolder(string dsn) =>
        new(dsn, Path.Combine(AppInfo.PersistentDataPath, CacheFolderName));

    // A record prints its members; keep the DSN out of any text form.
    public override string ToString() => $"RemoteReporterSettings {{ CacheFolder = {CacheFolder} }}";
}
