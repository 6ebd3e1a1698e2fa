namespace Demo.Publishing;

/// <summary>The files of the repository that publishing reads, and the folders it writes under artifacts/.</summary>
public sealed class RepositoryPaths
{
    public RepositoryPaths(string root) => Root = Path.GetFullPath(root);

    /// <summary>The repository this build of the demo was made from.</summary>
    public static RepositoryPaths Current { get; } = new(BuildLocations.Read("RepositoryRoot"));

    public string Root { get; }

    /// <summary>The sample package's content as committed (the build adds the hot-update code to it).</summary>
    public string SampleContent => Path.Combine(Root, "samples", "Content");

    /// <summary>The sample package's rules: which content goes into which bundle, with which tags.</summary>
    public string PackageRules => Path.Combine(SampleContent, "package-rules.json");

    /// <summary>The development signing key the launcher's build made and trusts, unless it was given another.</summary>
    public string DevelopmentSigningKey => Path.Combine(Root, "artifacts", "dev-signing", "manifest-signing.pem");

    /// <summary>DevHost's sample configuration: the fixed loopback ports that the shipped launch settings name.</summary>
    public string DevHostSampleConfig => Path.Combine(Root, "tools", "DevHost", "sample-data", "devhost.json");

    /// <summary>Everything the demo keeps between runs.</summary>
    public string DemoFolder => Path.Combine(Root, "artifacts", "demo");

    /// <summary>Screenshots of the end-to-end tests, kept as CI artefacts.</summary>
    public string EndToEndArtefacts => Path.Combine(Root, "artifacts", "e2e");
}
