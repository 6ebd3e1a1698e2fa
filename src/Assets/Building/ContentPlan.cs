using Assets.Format;

namespace Assets.Building;

/// <summary>One asset of a content folder: its location, the file that holds it and its tags.</summary>
public sealed record PlannedAsset(string Location, string FilePath, string[] Tags);

/// <summary>One bundle to build: its assets in location order and the union of their tags.</summary>
public sealed record PlannedBundle(string Name, string[] Tags, IReadOnlyList<PlannedAsset> Assets);

/// <summary>
/// What the rules make of a content folder. The package builder packs it; the editor simulation
/// uses it in place. Every file must fall under a rule, so nothing is left out unnoticed.
/// </summary>
public sealed class ContentPlan
{
    private ContentPlan(string packageName, IReadOnlyList<PlannedBundle> bundles)
    {
        PackageName = packageName;
        Bundles = bundles;
    }

    public string PackageName { get; }
    public IReadOnlyList<PlannedBundle> Bundles { get; }

    public static ContentPlan FromFolder(string contentFolder)
    {
        var root = Path.GetFullPath(contentFolder);
        var rules = PackageRules.Read(root);
        var patterns = rules.Bundles!.Select(r => r.Include!.Select(p => new PathPattern(p)).ToArray()).ToArray();
        var byBundle = new Dictionary<string, List<PlannedAsset>>(StringComparer.Ordinal);
        var tagsByBundle = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var location = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (location == PackageFileNames.RulesFile)
            {
                continue;
            }

            if (!SafeNames.IsLocation(location))
            {
                throw new PackageFormatException($"the content file \"{location}\" has a name that cannot be a location");
            }

            var ruleIndex = Array.FindIndex(patterns, ps => ps.Any(p => p.Matches(location)));
            if (ruleIndex < 0)
            {
                throw new PackageFormatException($"the content file \"{location}\" falls under no bundle rule of {PackageFileNames.RulesFile}");
            }

            var rule = rules.Bundles![ruleIndex];
            var tags = rule.Tags?.Distinct(StringComparer.Ordinal).ToArray() ?? [];
            if (!byBundle.TryGetValue(rule.Name!, out var assets))
            {
                byBundle[rule.Name!] = assets = [];
                tagsByBundle[rule.Name!] = new SortedSet<string>(StringComparer.Ordinal);
            }
            assets.Add(new PlannedAsset(location, file, tags));
            tagsByBundle[rule.Name!].UnionWith(tags);
        }
        var bundles = byBundle.OrderBy(b => b.Key, StringComparer.Ordinal)
            .Select(b => new PlannedBundle(b.Key, [.. tagsByBundle[b.Key]], b.Value)).ToArray();
        return new ContentPlan(rules.Package!, bundles);
    }
}
