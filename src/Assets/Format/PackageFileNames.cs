namespace Assets.Format;

/// <summary>The names of the files of one package version, the same on the hosts, in the built-in copy and in the cache.</summary>
public static class PackageFileNames
{
    public static string VersionFile(string packageName) => packageName + ".version";

    public static string Manifest(string packageName, string version, ManifestForm form = ManifestForm.Json) =>
        $"{packageName}_{version}{ManifestSuffix(form)}";

    public static string Signature(string packageName, string version, ManifestForm form = ManifestForm.Json) =>
        Manifest(packageName, version, form) + ".sig";

    public static string ManifestSuffix(ManifestForm form) => form == ManifestForm.Binary ? ".manifest" : ".json";

    /// <summary>The forms in the order the launcher looks for them: the one that reads fastest first.</summary>
    public static readonly IReadOnlyList<ManifestForm> FormsByPreference = [ManifestForm.Binary, ManifestForm.Json];

    /// <summary>The rules file that the package builder and the editor simulation read from a content folder.</summary>
    public const string RulesFile = "package-rules.json";
}
