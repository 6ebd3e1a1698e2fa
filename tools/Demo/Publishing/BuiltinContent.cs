using System.IO.Compression;
using Assets.Format;

namespace Demo.Publishing;

/// <summary>
/// The content of the launcher's built-in package, unpacked back into a content folder the package
/// builder takes: every bundle's entries at their asset locations, plus the package rules. So the
/// newer version starts from exactly what ships, and differs only by the change made to it.
/// </summary>
internal static class BuiltinContent
{
    public static void Unpack(LauncherBuild launcher, string packageRules, string contentFolder)
    {
        var version = launcher.BuiltinVersion;
        var manifestPath = Path.Combine(launcher.BuiltinPackageFolder, PackageFileNames.Manifest(LauncherBuild.PackageName, version));
        var manifest = ManifestReader.Parse(File.ReadAllBytes(manifestPath), LauncherBuild.PackageName, version);
        Directory.CreateDirectory(contentFolder);
        foreach (var bundle in manifest.Bundles)
        {
            using var archive = ZipFile.OpenRead(Path.Combine(launcher.BuiltinPackageFolder, bundle.FileName));
            foreach (var entry in archive.Entries)
            {
                // Entry names are asset locations; one that is not a plain relative path is refused, never followed.
                if (!SafeNames.IsLocation(entry.FullName))
                {
                    throw new InvalidDataException($"The built-in bundle {bundle.Name} holds the entry \"{entry.FullName}\", which is no asset location.");
                }
                var target = Path.Combine(contentFolder, entry.FullName);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                entry.ExtractToFile(target);
            }
        }
        File.Copy(packageRules, Path.Combine(contentFolder, Path.GetFileName(packageRules)));
    }
}
