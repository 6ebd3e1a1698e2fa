/*
 * Checks the settings in a fixed order and returns the status of the first failure. The cache
 * folder comes last because probing it touches the disk and creates the folder if missing.
 */
namespace Telemetry;

/// <summary>Whether the remote crash reporter has what it needs: a well-formed DSN and a writable offline cache.</summary>
internal static class DependencyCheck
{
    public static ReporterStatus Run(RemoteReporterSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.Dsn))
        {
            return ReporterStatus.NoDsn;
        }
        // A missing public key fails, and so does a missing project id: the path "/" trims to an
        // empty text, whose last piece has length 0.
        if (!IsWellFormedDsn(settings.Dsn))
        {
            return ReporterStatus.InvalidDsn;
        }
        return CanWrite(settings.CacheFolder) ? ReporterStatus.Available : ReporterStatus.CacheFolderNotWritable;
    }

    // scheme://publicKey@host[:port]/[path/]projectId
    private static bool IsWellFormedDsn(string dsn) =>
        Uri.TryCreate(dsn, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.UserInfo.Split(':')[0].Length > 0
        && uri.AbsolutePath.TrimEnd('/').Split('/')[^1].Length > 0;

    private static bool CanWrite(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            return false;
        }
        // The GUID keeps the probe from overwriting an existing file or clashing with another
        // check.
        var probe = Path.Combine(folder, $".write-check-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A failed delete also ends here, so false can leave the probe behind.
            return false;
        }
    }
}
