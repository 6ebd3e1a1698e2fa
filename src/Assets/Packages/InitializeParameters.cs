/*
 * Carries the settings a package is initialised with, as one sealed subclass per play mode. Each
 * subclass fixes its Mode and holds just the file system options that mode needs, so a caller can
 * tell from the type or from Mode which options are there. Host is the one with two sets, built-in
 * and cache.
 */
namespace Assets;

/// <summary>How a package is initialised: one subclass per play mode, each with the file systems it uses.</summary>
public abstract class InitializeParameters
{
    /// <summary>
    /// Private protected lets only subclasses in this assembly call it, so other assemblies cannot
    /// add a play mode.
    /// </summary>
    private protected InitializeParameters()
    {
    }

    public abstract PlayMode Mode { get; }
}

public sealed class EditorSimulationParameters(EditorFileSystemOptions editorFileSystem) : InitializeParameters
{
    public override PlayMode Mode => PlayMode.EditorSimulation;
    public EditorFileSystemOptions EditorFileSystem { get; } = editorFileSystem;
}

public sealed class OfflineParameters(BuiltinFileSystemOptions builtinFileSystem) : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Offline;
    public BuiltinFileSystemOptions BuiltinFileSystem { get; } = builtinFileSystem;
}

public sealed class HostParameters(BuiltinFileSystemOptions builtinFileSystem, CacheFileSystemOptions cacheFileSystem) : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Host;
    public BuiltinFileSystemOptions BuiltinFileSystem { get; } = builtinFileSystem;
    public CacheFileSystemOptions CacheFileSystem { get; } = cacheFileSystem;
}

public sealed class WebParameters(WebServerFileSystemOptions webServerFileSystem) : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Web;
    public WebServerFileSystemOptions WebServerFileSystem { get; } = webServerFileSystem;
}
