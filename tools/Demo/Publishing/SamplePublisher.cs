using System.Globalization;
using System.Security.Cryptography;
using Assets.Format;
using PackageBuilder;

namespace Demo.Publishing;

/// <summary>The two versions of the sample package on a resource host: the one built into the launcher, and a newer one.</summary>
public sealed record PublishedVersions(string Builtin, string Newer);

/// <summary>
/// Publishes the sample package on a static resource host's root folder, as a release would: the
/// built-in version exactly as it ships (the launcher's settings name it), and a newer version built
/// by the package builder from the same content with a visible change, signed with the key the
/// launcher trusts.
/// </summary>
public static class SamplePublisher
{
    public static PublishedVersions Publish(LauncherBuild launcher, RepositoryPaths repository, ResourceLayout layout, string hostRoot, string workFolder)
    {
        var builtin = launcher.BuiltinVersion;
        var newer = NextVersion(builtin);
        CopyFolder(launcher.BuiltinPackageFolder, layout.VersionFolder(hostRoot, builtin));
        PublishChanged(launcher, repository, layout, hostRoot, workFolder, newer, content => NewerVersionChange.Apply(content, newer));
        return new PublishedVersions(builtin, newer);
    }

    /// <summary>
    /// Builds <paramref name="version"/> from the built-in content after <paramref name="change"/> has
    /// edited it (a content folder with its rules file), and publishes it on the host's root folder.
    /// </summary>
    public static void PublishChanged(LauncherBuild launcher, RepositoryPaths repository, ResourceLayout layout, string hostRoot, string workFolder,
        string version, Action<string> change)
    {
        var key = repository.DevelopmentSigningKey;
        CheckTrusted(launcher, key);
        var content = Path.Combine(workFolder, "content-" + version);
        if (Directory.Exists(content))
        {
            Directory.Delete(content, recursive: true);
        }
        BuiltinContent.Unpack(launcher, repository.PackageRules, content);
        change(content);
        var versionsFolder = Path.GetDirectoryName(layout.VersionFolder(hostRoot, version))!;
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        using var error = new StringWriter(CultureInfo.InvariantCulture);
        if (BuilderCommands.Run(["build", "--content", content, "--out", versionsFolder, "--version", version, "--key", key], output, error) != 0)
        {
            throw new InvalidOperationException($"The package builder could not build {version}: {error.ToString().Trim()}");
        }
    }

    /// <summary>The version after <paramref name="version"/>: its last dotted number plus one ("1.0.0" gives "1.0.1").</summary>
    public static string NextVersion(string version)
    {
        var dot = version.LastIndexOf('.');
        var last = version[(dot + 1)..];
        if (!int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number == int.MaxValue)
        {
            throw new InvalidDataException($"The built-in version \"{version}\" does not end in a number to count on from.");
        }
        return version[..(dot + 1)] + (number + 1).ToString(CultureInfo.InvariantCulture);
    }

    // A manifest signed with a key the build does not trust would be refused by the launcher; say so before publishing.
    private static void CheckTrusted(LauncherBuild launcher, string keyPath)
    {
        if (!File.Exists(keyPath))
        {
            throw new FileNotFoundException($"The development signing key {keyPath} is missing; the launcher's build makes it (dotnet build src/Launcher.App).");
        }
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(keyPath));
        if (ManifestSignature.ExportPublicKey(key) != launcher.TrustedManifestKey)
        {
            throw new InvalidOperationException(
                $"The launcher in {launcher.Folder} trusts another manifest key than the development key {keyPath}; the demo publishes only for a launcher built with the development key.");
        }
    }

    private static void CopyFolder(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }
    }
}
