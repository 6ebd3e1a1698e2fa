namespace Assets;

/// <summary>Which cached files a clearing removes.</summary>
public enum ClearCacheMode
{
    AllBundleFiles = 0,
    UnusedBundleFiles = 1,
    /// <summary>Bundles carrying any of the tags given as the clear parameter (a text or a list of texts).</summary>
    BundleFilesByTags = 2,
    AllManifestFiles = 3,
    UnusedManifestFiles = 4,
}
