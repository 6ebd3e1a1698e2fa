using System.Collections.Concurrent;
using Demo.Publishing;
using DevHost.Configuration;
using DevHost.Hosting;

namespace LauncherHarness;

/// <summary>
/// DevHost on free loopback ports, serving the sample package as the demo publishes it: the built-in and
/// the newer version on both resource hosts, and the version service naming the newer one in an encrypted answer.
/// </summary>
public sealed class SampleHosts : IAsyncDisposable
{
    private readonly ConcurrentQueue<string> _log;

    private SampleHosts(string folder, DemoData data, DevHostServer server, ConcurrentQueue<string> log)
    {
        Folder = folder;
        Data = data;
        Server = server;
        _log = log;
    }

    public string Folder { get; }

    public DemoData Data { get; }

    public DevHostServer Server { get; }

    public DevHostUrls Urls => Server.Urls;

    public static async Task<SampleHosts> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("launcher-hosts-").FullName;
        var data = DemoData.Create(Path.Combine(folder, "devhost"), LauncherBuild.Current, RepositoryPaths.Current);
        var log = new ConcurrentQueue<string>();
        // Encrypted answers, as the demo's DevHost and a real version service give them.
        var server = await DevHostServer.StartAsync(new DevHostOptions { DataFolder = data.Folder, Log = log.Enqueue, Version = new VersionSettings { Encrypt = true } });
        return new SampleHosts(folder, data, server, log);
    }

    /// <summary>The paths of the requests a host answered so far, such as "GET /test/PC/MainPackage/1.0.1/....bundle -> 200".</summary>
    public IReadOnlyList<string> Requests(HostRole role)
    {
        var prefix = $"[{role}] ";
        return [.. _log.Where(line => line.StartsWith(prefix, StringComparison.Ordinal) && line.Contains(" -> ", StringComparison.Ordinal)).Select(line => line[prefix.Length..])];
    }

    /// <summary>Every line the hosts wrote so far, such as "[Main] faults Trickle on GET /...".</summary>
    public IReadOnlyList<string> HostLog() => [.. _log];

    /// <summary>Requests for bundle files on either resource host.</summary>
    public int BundleRequests()
        => Requests(HostRole.Main).Concat(Requests(HostRole.Fallback)).Count(request => request.Contains(".bundle ", StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
