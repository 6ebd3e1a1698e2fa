using Assets.Format;
using Assets.Hosts;

namespace Assets.Storage;

/// <summary>One remote copy of a version's manifest: its form, and the URLs of its manifest and signature files.</summary>
internal sealed record ManifestSource(ManifestForm Form, string ManifestUrl, string SignatureUrl);

/// <summary>
/// The remote copies of a version's manifest, host by host, each host's forms in the order of
/// preference. Each copy is checked against its own signature, so a host with damaged files does
/// not hide a good copy on the other; a host that answers that it lacks the binary form (a host
/// published by an earlier builder), or whose binary copy fails its checks, is asked for the JSON
/// form, and one that fails otherwise is left for the next host.
/// </summary>
internal static class ManifestSources
{
    /// <summary>The copies, from the storage's remote URLs; called on the main thread, as the remote-URL hook wants.</summary>
    public static IReadOnlyList<ManifestSource[]> Of(PackageStorage storage, string packageName, string version)
    {
        var forms = PackageFileNames.FormsByPreference.Select(form => (Form: form,
            Manifests: storage.RemoteUrls(PackageFileNames.Manifest(packageName, version, form)),
            Signatures: storage.RemoteUrls(PackageFileNames.Signature(packageName, version, form)))).ToArray();
        // A storage without hosts (offline, editor) lists no URLs.
        if (forms[0].Manifests.Count == 0)
        {
            return [];
        }

        var pairs = forms.Select(f => (f.Form, Manifests: HostPair.Of(f.Manifests), Signatures: HostPair.Of(f.Signatures))).ToArray();
        var oneHost = pairs.All(f => f.Manifests.OneHost && f.Signatures.OneHost);
        return [.. HostRotation.OnePass(oneHost)
            .Select(host => pairs.Select(f => new ManifestSource(f.Form, f.Manifests.On(host), f.Signatures.On(host))).ToArray())];
    }

    /// <summary>The first copy that arrives and checks out; the error names every failed try.</summary>
    public static async Task<PackageManifest> FirstAsync(IReadOnlyList<ManifestSource[]> hosts, Func<ManifestSource, Task<PackageManifest>> open)
    {
        var failures = new List<Exception>();
        foreach (var host in hosts)
        {
            foreach (var source in host)
            {
                try
                {
                    return await open(source).ConfigureAwait(false);
                }
                catch (RemoteFileException e) when (!e.Missing)
                {
                    failures.Add(e);
                    break;
                }
                catch (Exception e) when (e is RemoteFileException or PackageFormatException)
                {
                    failures.Add(e);
                }
            }
        }
        var message = string.Join("; ", failures.Select(e => e.Message));
        throw failures.Any(e => e is PackageFormatException) ? new PackageFormatException(message) : new RemoteFileException(message);
    }
}
