using Assets.Format;
using Assets.Storage;

namespace Assets.Download;

/// <summary>
/// The download list of a manifest, made on a background task when the manifest became active: the
/// numbers of its missing bundles, and the cache index's stamp then.
/// </summary>
internal sealed record DownloadPlan(PackageManifest Manifest, int[] Missing, IndexStamp Index);
