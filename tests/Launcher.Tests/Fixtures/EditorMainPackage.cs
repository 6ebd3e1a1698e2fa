using System.Security.Cryptography;
using Assets;
using Assets.Format;
using Engine;
using Engine.Desktop;

namespace Launcher.Tests.Fixtures;

/// <summary>
/// The package "MainPackage" as the patch flow leaves it: initialised (here from a content folder
/// used in place), its manifest loaded and made the asset manager's default package.
/// </summary>
internal static class EditorMainPackage
{
    private const string Rules = """
        { "package": "MainPackage",
          "bundles": [ { "name": "all", "include": ["Assets/MainPackage/**"] } ] }
        """;

    /// <summary>Writes the content files (location to text) and makes the package the default one.</summary>
    public static AssetPackage Make(HeadlessHost host, string folder, IReadOnlyDictionary<string, string> content)
    {
        var root = Path.Combine(folder, "editor");
        var packageRoot = Path.Combine(root, "MainPackage");
        Directory.CreateDirectory(packageRoot);
        File.WriteAllText(Path.Combine(packageRoot, PackageFileNames.RulesFile), Rules);
        foreach (var (location, text) in content)
        {
            var path = Path.Combine(packageRoot, location);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AssetManager.Initialize(new AssetManagerSettings { ManifestPublicKey = ManifestSignature.ExportPublicKey(key), EditorContentRoot = root });
        var package = AssetManager.CreatePackage("MainPackage");
        var build = EditorSimulation.SimulateBuild("MainPackage");
        Succeed(host, package.InitializeAsync(new EditorSimulationParameters(new EditorFileSystemOptions(build.PackageRootDirectory))));
        var version = package.RequestPackageVersionAsync();
        Succeed(host, version);
        Succeed(host, package.UpdatePackageManifestAsync(version.PackageVersion));
        AssetManager.SetDefaultPackage(package);
        return package;
    }

    private static void Succeed(HeadlessHost host, AssetOperation operation)
    {
        Assert.True(host.RunUntil(() => operation.IsDone, 600), "the operation did not end");
        Assert.True(operation.Status == OperationStatus.Succeed, operation.Error);
    }
}
