using FirstPackage.Model;

namespace Demo.Publishing;

/// <summary>
/// Where a package version lies on a static resource host. The launcher asks for
/// host + resource path + platform folder + package + "/" + version + "/" + file, so under a host's root
/// folder a version's files lie in resource path / "PC" / package / version on a desktop build.
/// </summary>
public sealed class ResourceLayout
{
    private const string DesktopPlatformFolder = "PC";

    private readonly string[] _resourcePath;

    public ResourceLayout(AppLaunchSetting settings)
    {
        // The same choice the launcher makes: the release path only for the exact environment "Release".
        var path = ServerTypeNames.IsRelease(settings.ServerType) ? settings.HostResourcePath : settings.HostResourcePath_Test;
        _resourcePath = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (_resourcePath.Any(segment => segment is "." or ".."))
        {
            throw new InvalidDataException($"The launch settings' resource path \"{path}\" climbs out of the host's root.");
        }
        ResourcePath = path;
    }

    /// <summary>The resource path as the settings give it, such as "/test".</summary>
    public string ResourcePath { get; }

    /// <summary>The folder of one version of the package under a host's root folder.</summary>
    public string VersionFolder(string hostRoot, string version)
        => Path.Combine([hostRoot, .. _resourcePath, DesktopPlatformFolder, LauncherBuild.PackageName, version]);
}
