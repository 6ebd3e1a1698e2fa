/*
 * Writes the bundle files, publishes them as version 1 and starts nginx on their folder, in that
 * order, when SharedData first needs them.
 */
using LauncherBench.Data;
using LauncherBench.Tools;
using TestSupport;

namespace LauncherBench.Suite;

/// <summary>The download measures' version, written once per run, served by one nginx, and the key its manifest is signed with.</summary>
public sealed class HostedData : IDisposable
{
    private HostedData(HostedVersion version, NginxHost nginx, string keyFile)
    {
        Version = version;
        Nginx = nginx;
        KeyFile = keyFile;
    }

    public HostedVersion Version { get; }
    public NginxHost Nginx { get; }
    public string KeyFile { get; }

    public static HostedData Create(WorkFolder work, Scale scale)
    {
        var hosted = work.Sub("hosted");
        var sizes = SizeMix.Plan(scale.DownloadFiles, scale.DownloadBytes, scale.DownloadBigFiles, scale.BigFileBytes, seed: 1);
        var version = HostedVersion.Publish(hosted, "1", BundleFiles.Write(hosted, sizes, seed: 100_000));
        // The key file lies in the work folder's root, outside the folder nginx serves; probes get
        // it by path.
        var keyFile = Path.Combine(work.Path, "public-key.txt");
        File.WriteAllText(keyFile, version.PublicKey);
        return new HostedData(version, NginxHost.Start(hosted, work.Sub("nginx"), workers: 4, accessLog: false), keyFile);
    }

    /// <summary>
    /// Only the server is disposed here; the files are left to the WorkFolder, which BenchSuite
    /// disposes after SharedData.
    /// </summary>
    public void Dispose() => Nginx.Dispose();
}
