namespace Assets.Format;

/// <summary>The names of the files of one package version, the same on the hosts, in the built-in copy and in the cache.</summary>
public static class PackageFileNames
{
    public static string VersionFile(string packageName) => packageName + ".version";

    public static string Manifest(string packageName, string version) => $"{packageName}_{version}.json";

    public static string Signature(string packageName, string version) => Manifest(packageName, version) + ".sig";

    /// <summary>The rules file that the package builder and the editor simulation read from a content folder.</summary>
    public const string RulesFile = "package-rules.json";
}
