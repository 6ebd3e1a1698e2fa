using System.Text.Json;
using System.Text.Json.Serialization;
using Assets.Format;

namespace Assets.Building;

/// <summary>
/// The rules file of a content folder: the package name, and which files go into which bundle
/// with which tags. Patterns are relative paths with '*' (within a segment), '?' and '**' (any segments).
/// </summary>
public sealed class PackageRules
{
    public string? Package { get; set; }
    public List<BundleRule>? Bundles { get; set; }

    public static PackageRules Read(string contentFolder)
    {
        var path = Path.Combine(contentFolder, PackageFileNames.RulesFile);
        if (!File.Exists(path))
        {
            throw new PackageFormatException($"the content folder {contentFolder} has no {PackageFileNames.RulesFile}");
        }

        PackageRules? rules;
        try
        {
            rules = JsonSerializer.Deserialize(File.ReadAllBytes(path), RulesJsonContext.Default.PackageRules);
        }
        catch (JsonException e)
        {
            throw new PackageFormatException($"{path} is not valid JSON: {e.Message}", e);
        }
        if (rules is null || !SafeNames.IsFileName(rules.Package))
        {
            throw new PackageFormatException($"{path} names no valid package (letters, digits, '.', '_', '-')");
        }

        if (rules.Bundles is null || rules.Bundles.Count == 0)
        {
            throw new PackageFormatException($"{path} has no bundle rules");
        }

        foreach (var rule in rules.Bundles)
        {
            if (!SafeNames.IsFileName(rule.Name))
            {
                throw new PackageFormatException($"{path}: \"{rule.Name}\" is not a valid bundle name");
            }

            if (rule.Include is null || rule.Include.Count == 0)
            {
                throw new PackageFormatException($"{path}: the bundle rule \"{rule.Name}\" includes nothing");
            }

            if (rule.Tags?.Any(string.IsNullOrEmpty) == true)
            {
                throw new PackageFormatException($"{path}: the bundle rule \"{rule.Name}\" has an empty tag");
            }
        }
        return rules;
    }
}

public sealed class BundleRule
{
    public string? Name { get; set; }
    public List<string>? Include { get; set; }
    public List<string>? Tags { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(PackageRules))]
internal sealed partial class RulesJsonContext : JsonSerializerContext;
