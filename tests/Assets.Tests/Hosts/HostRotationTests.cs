using Assets.Format;
using Assets.Hosts;
using Assets.Tests.Fixtures;
using Engine;

namespace Assets.Tests.Hosts;

/// <summary>
/// Which host each try of a remote file goes to, for every kind of fetch, against two hosts that
/// fail every try: the order the rotation gives is the order in which the hosts are asked.
/// </summary>
[Collection("World")]
public sealed class HostRotationTests : AssetWorldTest
{
    // M = main host, F = fallback host, in the order of the tries.
    public static TheoryData<string, bool, int, string> Tries => new()
    {
        { "bundle", false, 1, "M" },
        { "bundle", false, 2, "MF" },
        { "bundle", false, 5, "MFMFM" },
        { "bundle", true, 3, "MMM" },
        { "version", false, 0, "MF" },
        { "version", true, 0, "M" },
        { "manifest", false, 0, "MF" },
        { "manifest", true, 0, "M" },
    };

    [Theory]
    [MemberData(nameof(Tries))]
    public void Each_try_goes_to_the_host_the_rotation_gives(string fetch, bool oneHost, int tries, string hosts)
    {
        var policy = fetch == "bundle"
            ? Enumerable.Range(0, tries).Select(failed => HostRotation.HostOfTry(failed, oneHost))
            : HostRotation.OnePass(oneHost);
        Assert.Equal(hosts, Letters(policy));

        var package = AssetManager.CreatePackage(TestPackage.Name);
        var urls = oneHost ? new TestUrls($"{Main.BaseUrl}/1", $"{Main.BaseUrl}/1") : UrlsFor("1");
        AssertSucceeded(Await(package.InitializeAsync(new HostParameters(new BuiltinFileSystemOptions(), new CacheFileSystemOptions(urls)))));
        Assert.Equal(hosts, fetch switch
        {
            "bundle" => BundleTries(package, tries),
            "version" => HostsIn(FailAll(PackageFileNames.VersionFile(TestPackage.Name),
                () => Await(package.RequestPackageVersionAsync(appendTimeTicks: true, timeoutSeconds: 10)).Error).Split("; ")),
            _ => HostsIn(FailAll(PackageFileNames.Manifest(TestPackage.Name, "1", PackageFileNames.FormsByPreference[0]),
                () => Await(package.UpdatePackageManifestAsync("1", timeoutSeconds: 10)).Error).Split("; ")),
        });
    }

    private string BundleTries(AssetPackage package, int tries)
    {
        AssertSucceeded(Await(package.UpdatePackageManifestAsync("1")));
        var broken = Package.Open("1").FindBundle("texts")!.FileName;
        FailAll(broken, () =>
        {
            var downloader = package.CreateDownloader(1, tries - 1, 5);
            downloader.Begin();
            return Await(downloader).Error;
        });
        lock (LogLines)
        {
            return HostsIn(LogLines.Where(l => l.Level == LogLevel.Warning && l.Line.StartsWith($"Download of {broken} from ", StringComparison.Ordinal))
                .Select(l => l.Line));
        }
    }

    /// <summary>Runs the fetch with the file failing on both hosts; the fetch must fail.</summary>
    private string FailAll(string fileName, Func<string> fetch)
    {
        Main.SetFault("1/" + fileName, HostFault.ServerError);
        Fallback.SetFault("1/" + fileName, HostFault.ServerError);
        var error = fetch();
        Assert.Contains("HTTP 500", error, StringComparison.Ordinal);
        return error;
    }

    /// <summary>The host each line names, one letter a line.</summary>
    private string HostsIn(IEnumerable<string> lines) => string.Concat(lines.Select(line =>
        Named(line, Main) ? 'M' : Named(line, Fallback) ? 'F' : throw new Xunit.Sdk.XunitException($"no host named in: {line}")));

    private static bool Named(string line, LoopbackHost host)
    {
        var authority = new Uri(host.BaseUrl).Authority;
        return line.Contains($"//{authority}/", StringComparison.Ordinal) || line.Contains($" from {authority} ", StringComparison.Ordinal);
    }

    private static string Letters(IEnumerable<RemoteHost> hosts) => string.Concat(hosts.Select(h => h == RemoteHost.Main ? 'M' : 'F'));
}
