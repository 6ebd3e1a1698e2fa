namespace FirstPackage.PatchLogic;

/// <summary>The keys under which the patch states share their values on the state machine's blackboard.</summary>
internal static class PatchBlackboard
{
    /// <summary>Text: the package that is patched.</summary>
    public const string PackageName = "PackageName";

    /// <summary>The play mode; the offline restart sets offline.</summary>
    public const string PlayMode = "PlayMode";

    /// <summary>The shared launch settings object.</summary>
    public const string AppLaunchSetting = "AppLaunchSetting";

    /// <summary>Text: the package version to run.</summary>
    public const string RunPackageVersion = "RunPackageVersion";

    /// <summary>Text: the manifest version chosen at launch.</summary>
    public const string RunManifestVersion = "RunManifestVersion";

    /// <summary>Integer: the manifest retries left, shared by every state that applies the retry rule.</summary>
    public const string ReUpdateCount = "ReUpdateCount";

    /// <summary>Boolean: the package was initialised again with the fallback host as its main host.</summary>
    public const string UseFallbackUrl = "UseFallbackUrl";

    /// <summary>The downloader of the files that the cache lacks.</summary>
    public const string Downloader = "Downloader";
}
