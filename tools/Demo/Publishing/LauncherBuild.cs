using System.Diagnostics;
using System.Text.Json;
using Assets.Format;
using FirstPackage.Model;

namespace Demo.Publishing;

/// <summary>A built launcher: its executable, the packaged resources and the built-in package beside it.</summary>
public sealed class LauncherBuild
{
    public const string PackageName = "MainPackage";

    private static readonly JsonSerializerOptions SettingsJson = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public LauncherBuild(string assemblyPath)
    {
        Assembly = Path.GetFullPath(assemblyPath);
        Folder = Path.GetDirectoryName(Assembly)!;
        if (!File.Exists(Assembly))
        {
            throw new FileNotFoundException($"The launcher is not built: {Assembly} is missing (dotnet build src/Launcher.App -c Release).");
        }
    }

    /// <summary>The launcher built alongside this demo, in the same configuration.</summary>
    public static LauncherBuild Current { get; } = new(BuildLocations.Read("LauncherAssembly"));

    /// <summary>FirstPackageLauncher.dll.</summary>
    public string Assembly { get; }

    public string Folder { get; }

    /// <summary>The native launcher executable beside the assembly.</summary>
    public string Executable => Path.ChangeExtension(Assembly, null);

    public string ResourcesFolder => Path.Combine(Folder, "Resources");

    public string BuiltinPackageFolder => Path.Combine(Folder, "BuiltinPackages", PackageName);

    /// <summary>The version of the built-in copy of the package.</summary>
    public string BuiltinVersion => File.ReadAllText(Path.Combine(BuiltinPackageFolder, PackageFileNames.VersionFile(PackageName))).Trim();

    /// <summary>The application version the launcher reports to the version service (its informational version, without a commit).</summary>
    public string AppVersion
    {
        get
        {
            var version = FileVersionInfo.GetVersionInfo(Assembly).ProductVersion ?? "";
            var plus = version.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? version[..plus] : version;
        }
    }

    /// <summary>The public key the build settings trust for manifests.</summary>
    public string TrustedManifestKey
    {
        get
        {
            using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(ResourcesFolder, "BuildSettings.json")));
            return settings.RootElement.GetProperty("ManifestPublicKey").GetString() ?? "";
        }
    }

    /// <summary>The launch settings in a resources folder (the shipped one unless another is named).</summary>
    public AppLaunchSetting LaunchSettings(string? resourcesFolder = null)
    {
        var path = Path.Combine(resourcesFolder ?? ResourcesFolder, AppLaunchSetting.ResourceName + ".json");
        return JsonSerializer.Deserialize<AppLaunchSetting>(File.ReadAllText(path), SettingsJson)
            ?? throw new InvalidDataException($"{path} holds no launch settings.");
    }
}
