using Assets.Format;

namespace Reliability.Support;

/// <summary>What holds for a package cache after anything at all happened to it: every bundle there is the one its name promises.</summary>
public static class CacheCheck
{
    /// <summary>The bundle files that fail their hash; a bundle's name is the SHA-256 of its bytes.</summary>
    public static List<string> Unverified(string cacheFolder)
    {
        var bundles = Path.Combine(cacheFolder, "bundles");
        if (!Directory.Exists(bundles))
        {
            return [];
        }
        return [.. Directory.GetFiles(bundles).Where(path =>
        {
            var name = Path.GetFileName(path);
            return !name.EndsWith(".bundle", StringComparison.Ordinal) || ContentHash.Sha256OfFile(path) + ".bundle" != name;
        }).Select(Path.GetFileName).OfType<string>()];
    }

    public static void AssertVerified(string cacheFolder)
    {
        var bad = Unverified(cacheFolder);
        Assert.True(bad.Count == 0, "cache files that fail their hash: " + string.Join(", ", bad));
    }
}
