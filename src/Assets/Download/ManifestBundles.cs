using System.Collections;
using Assets.Format;

namespace Assets.Download;

/// <summary>
/// Some bundles of a manifest by number, as a list whose records are made when a download takes
/// them, so that a list of 100,000 files holds 100,000 numbers.
/// </summary>
internal sealed class ManifestBundles(PackageManifest manifest, int[] bundles) : IReadOnlyList<BundleEntry>
{
    public int Count => bundles.Length;

    public BundleEntry this[int index] => manifest.BundleAt(bundles[index]);

    public long TotalBytes => bundles.Sum(manifest.SizeOf);

    public IEnumerator<BundleEntry> GetEnumerator() => bundles.Select(manifest.BundleAt).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
