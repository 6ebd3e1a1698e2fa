/*
 * Publishes two versions under one hosted folder, starts an nginx on that folder, and writes each
 * version's public key to its own file. Create does it all in order, so both versions are on disk
 * before the server starts. Probes run as separate processes, so they get the results as a base
 * URL and a key file path. The instance owns the nginx and stops it on Dispose; the written files
 * are left to the work folder.
 */
using LauncherBench.Data;
using TestSupport;

namespace LauncherBench.Suite;

/// <summary>
/// The download measures' versions, written once per run and served by one nginx, and the keys their
/// manifests are signed with: the package's size mix at the root, many small files under small/.
/// </summary>
public sealed class HostedData : IDisposable
{
    private const string SmallFolder = "small";

    private HostedData(HostedVersion version, HostedVersion smallFiles, NginxHost nginx, string keyFile, string smallFilesKeyFile)
    {
        Version = version;
        SmallFiles = smallFiles;
        Nginx = nginx;
        KeyFile = keyFile;
        SmallFilesKeyFile = smallFilesKeyFile;
    }

    public HostedVersion Version { get; }
    public HostedVersion SmallFiles { get; }
    public NginxHost Nginx { get; }
    public string KeyFile { get; }
    public string SmallFilesKeyFile { get; }
    /// <summary>
    /// The small version sits in a subfolder of the served root, so the same constant names both
    /// its folder and its URL path.
    /// </summary>
    public string SmallFilesUrl => $"{Nginx.BaseUrl}/{SmallFolder}";

    public static HostedData Create(WorkFolder work, Scale scale)
    {
        var hosted = work.Sub("hosted");
        var sizes = SizeMix.Plan(scale.DownloadFiles, scale.DownloadBytes, scale.DownloadBigFiles, scale.BigFileBytes, seed: 1);
        var version = HostedVersion.Publish(hosted, "1", BundleFiles.Write(hosted, sizes, seed: 100_000));
        var small = Path.Combine(hosted, SmallFolder);
        var smallSizes = Enumerable.Repeat(scale.SmallFileBytes, scale.SmallFiles).ToArray();
        var smallFiles = HostedVersion.Publish(small, "1", BundleFiles.Write(small, smallSizes, seed: 300_000));
        return new HostedData(version, smallFiles, NginxHost.Start(hosted, work.Sub("nginx"), workers: 4, accessLog: false),
            WriteKey(work, "public-key.txt", version), WriteKey(work, "small-files-public-key.txt", smallFiles));
    }

    /// <summary>
    /// Writes to the work folder itself, outside the hosted folder. The name must differ per
    /// version, or the second key would overwrite the first.
    /// </summary>
    private static string WriteKey(WorkFolder work, string name, HostedVersion version)
    {
        var path = Path.Combine(work.Path, name);
        File.WriteAllText(path, version.PublicKey);
        return path;
    }

    public void Dispose() => Nginx.Dispose();
}
