using Assets.Format;
using DevHost.Configuration;

namespace Demo.Publishing;

/// <summary>
/// A DevHost data folder made for one run: the sample package's built-in and newer versions on the
/// resource hosts' root, and the version service's records naming the newer version with its update
/// notice. The file names are DevHost's defaults, so DevHost serves it with no configuration.
/// </summary>
public sealed class DemoData
{
    private DemoData(string folder, ResourceLayout layout, PublishedVersions versions, string appVersion)
    {
        Folder = folder;
        Layout = layout;
        Versions = versions;
        AppVersion = appVersion;
    }

    /// <summary>The data folder to give DevHost.</summary>
    public string Folder { get; }

    public PublishedVersions Versions { get; }

    /// <summary>Where the versions lie under the hosts' root.</summary>
    public ResourceLayout Layout { get; }

    /// <summary>The launcher's application version, which the records are for.</summary>
    public string AppVersion { get; }

    /// <summary>The folder both resource hosts serve.</summary>
    public string HostRoot => Path.Combine(Folder, new ResourceHostSettings().Root);

    public string RecordsFile => Path.Combine(Folder, new VersionSettings().Records);

    /// <summary>
    /// Makes the folder afresh (whatever it held is removed) for the launcher, with its resource path
    /// taken from the launch settings in <paramref name="resourcesFolder"/> (the shipped ones by default).
    /// </summary>
    public static DemoData Create(string folder, LauncherBuild launcher, RepositoryPaths repository, string? resourcesFolder = null)
    {
        folder = Path.GetFullPath(folder);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        Directory.CreateDirectory(folder);
        var layout = new ResourceLayout(launcher.LaunchSettings(resourcesFolder));
        var hostRoot = Path.Combine(folder, new ResourceHostSettings().Root);
        var versions = SamplePublisher.Publish(launcher, repository, layout, hostRoot, Path.Combine(folder, "work"));
        var data = new DemoData(folder, layout, versions, launcher.AppVersion);
        data.NameVersion(versions.Newer, NewerVersionChange.Notice(versions.Newer));
        return data;
    }

    /// <summary>The bundle files of the newer version that the built-in one lacks: what an update downloads.</summary>
    public IReadOnlyList<string> NewerBundles() => UpdateBundles(Versions.Newer);

    /// <summary>The bundle files of a version on the hosts that the built-in one lacks: what an update to it downloads.</summary>
    public IReadOnlyList<string> UpdateBundles(string version)
    {
        string[] Bundles(string version)
        {
            var folder = Layout.VersionFolder(HostRoot, version);
            var manifest = File.ReadAllBytes(Path.Combine(folder, PackageFileNames.Manifest(LauncherBuild.PackageName, version)));
            return [.. ManifestReader.Parse(manifest, LauncherBuild.PackageName, version).Bundles.Select(b => b.FileName)];
        }
        return [.. Bundles(version).Except(Bundles(Versions.Builtin))];
    }

    /// <summary>Has the version service name <paramref name="version"/> for the launcher's version; a notice text asks for the update notice.</summary>
    public void NameVersion(string version, string? notice)
        => VersionRecords.Write(RecordsFile, VersionRecords.For(AppVersion, version, notice));
}
