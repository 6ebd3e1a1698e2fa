/*
 * Plays a package straight from a web server, keeping no files of its own. Initialisation only
 * checks the root URL; versions, manifests and bundles are then fetched whole into memory through
 * RemoteFetch. A manifest must pass its signature check, and the size and hash it lists decide
 * whether a bundle's bytes reach the decryption hook.
 */
using System.Security.Cryptography;
using Assets.Format;

namespace Assets.Storage;

/// <summary>
/// Web play: every file comes from the web server under one root URL. Bundle bytes are checked
/// against the manifest's size and SHA-256, then handed to the decryption hook, which makes the bundle.
/// </summary>
internal sealed class WebStorage(string packageName, string rootUrl, WebServerFileSystemOptions options, ManifestTrust trust)
    : PackageStorage(packageName)
{
    private static readonly TimeSpan BundleFetchTimeout = TimeSpan.FromSeconds(60);

    public override Task<PackageManifest?> InitializeAsync(CancellationToken cancel)
    {
        if (!Uri.TryCreate(rootUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new PackageFormatException($"the web server root \"{rootUrl}\" of {PackageName} is no http or https URL");
        }

        // Null, as no manifest is active until LoadManifestAsync has fetched one.
        return Task.FromResult<PackageManifest?>(null);
    }

    /// <summary>
    /// The trim keeps a root with or without a closing slash from giving a doubled or missing one.
    /// </summary>
    public override IReadOnlyList<string> RemoteUrls(string fileName) => [rootUrl.TrimEnd('/') + "/" + fileName];

    public override async Task<string> RequestVersionAsync(IReadOnlyList<string> versionUrls, CancellationToken cancel)
    {
        var bytes = await RemoteFetch.GetAsync(versionUrls, VersionText.MaxBytes, options.BypassHttpCache, cancel).ConfigureAwait(false);
        return VersionText.Parse(bytes, $"the version file of {PackageName}");
    }

    public override Task<PackageManifest> LoadManifestAsync(string version, IReadOnlyList<ManifestSource[]> sources, CancellationToken cancel) =>
        ManifestSources.FirstAsync(sources, async source =>
        {
            // A failure in either fetch or in Open goes to FirstAsync, which picks the next source
            // to try.
            var manifest = await RemoteFetch.GetAsync([source.ManifestUrl], MaxManifestBytes, options.BypassHttpCache, cancel).ConfigureAwait(false);
            var signature = await RemoteFetch.GetAsync([source.SignatureUrl], MaxSignatureBytes, options.BypassHttpCache, cancel).ConfigureAwait(false);
            return trust.Open(manifest, signature, PackageName, version, source.Form);
        });

    public override async Task<BundleArchive> OpenBundleAsync(PackageManifest manifest, BundleEntry bundle, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The limit covers the whole fetch, body included, because its token is passed to each
        // read; a caller's cancel also ends it.
        limit.CancelAfter(BundleFetchTimeout);
        byte[] bytes;
        try
        {
            // With the listed size as the maximum, a longer body fails during the fetch; a shorter
            // one without an announced length is caught by the check below.
            bytes = await RemoteFetch.GetAsync(RemoteUrls(bundle.FileName), bundle.Size, options.BypassHttpCache, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The caller's own cancel is not turned into this error, since the filter lets it pass
            // as a cancellation.
            throw new RemoteFileException($"bundle {bundle.FileName} did not arrive from the web server within {BundleFetchTimeout.TotalSeconds} s");
        }
        // The comparison is case-sensitive, so it holds only for a manifest hash in lower-case
        // hex.
        if (bytes.Length != bundle.Size || Convert.ToHexStringLower(SHA256.HashData(bytes)) != bundle.Sha256)
        {
            throw new PackageFormatException($"bundle {bundle.FileName} from the web server does not match its manifest's size and SHA-256");
        }

        return options.Decryption.LoadAssetBundle(new WebBundleFileInfo(bundle.Name, bundle.Crc32, bytes)).Bundle.CheckedAgainst(bundle, manifest);
    }
}
