namespace Assets;

/// <summary>What the application gives the asset manager when it starts it. Nothing secret is kept here beyond the public key.</summary>
public sealed class AssetManagerSettings
{
    /// <summary>The key manifests must be signed with: base64 of its SubjectPublicKeyInfo (a build setting).</summary>
    public required string ManifestPublicKey { get; init; }

    /// <summary>Folder of the built-in copies, one subfolder per package; beside the executable by default.</summary>
    public string? BuiltinRoot { get; init; }

    /// <summary>Folder of the caches, one subfolder per package; under the persistent data folder by default.</summary>
    public string? CacheRoot { get; init; }

    /// <summary>Base URL of the web server for the web play mode, one path per package.</summary>
    public string? WebServerRootUrl { get; init; }

    /// <summary>Folder of the content folders, one per package, for editor simulation.</summary>
    public string? EditorContentRoot { get; init; }

    /// <summary>How many asset loads read from their bundles at once.</summary>
    public int ConcurrentLoads { get; init; } = 8;

    /// <summary>The rate floor and the deadline that each try of a bundle download is held to.</summary>
    public DownloadBounds Downloads { get; init; } = new();
}
