using System.Collections;
using System.Reflection;
using Assets;
using Assets.Format;
using Engine;
using FirstPackage;
using PackageBuilder;
using TestSupport;

namespace Launcher.Tests.Launch.HotUpdate;

/// <summary>
/// A fresh world with the asset manager started and "MainPackage" opened offline from a built-in copy, as
/// the patch flow leaves it: initialised and the default package. <see cref="OpenPackage"/> builds that copy
/// with the package builder from the content the test wrote, or opens one that was built already.
/// </summary>
public abstract class HotUpdateWorldTest : WorldTest
{
    private const string PackageName = "MainPackage";
    private const string SingleBundleRules = """{ "package": "MainPackage", "bundles": [ { "name": "all", "include": ["Assets/**"] } ] }""";

    protected string Content => Path.Combine(TempFolder, "content");

    protected void WriteContent(string location, string text) => WriteContent(location, System.Text.Encoding.UTF8.GetBytes(text));

    protected void WriteContent(string location, byte[] bytes)
    {
        var path = Path.Combine(Content, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Builds the written content into a built-in copy signed with a fresh key, and opens it.</summary>
    protected void OpenPackage()
    {
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, PackageFileNames.RulesFile), SingleBundleRules);
        var key = Path.Combine(TempFolder, "signing.pem");
        Builder("keygen", "--private", key, "--public", key + ".pub");
        var versions = Path.Combine(TempFolder, "versions");
        Builder("build", "--content", Content, "--out", versions, "--version", "1", "--key", key);
        var builtin = Path.Combine(TempFolder, "builtin");
        Directory.CreateDirectory(Path.Combine(builtin, PackageName));
        foreach (var file in Directory.GetFiles(Path.Combine(versions, "1")))
        {
            File.Copy(file, Path.Combine(builtin, PackageName, Path.GetFileName(file)));
        }
        OpenPackage(builtin, File.ReadAllText(key + ".pub").Trim());
    }

    /// <summary>Opens the built-in copy of "MainPackage" under <paramref name="builtinRoot"/> offline and makes it the default package.</summary>
    protected void OpenPackage(string builtinRoot, string publicKey)
    {
        AssetManager.Initialize(new AssetManagerSettings { ManifestPublicKey = publicKey, BuiltinRoot = builtinRoot });
        var package = AssetManager.CreatePackage(PackageName);
        var initialization = package.InitializeAsync(new OfflineParameters(new BuiltinFileSystemOptions()));
        Assert.True(Host.RunUntil(() => initialization.IsDone, 2000), "the package initialisation did not end");
        Assert.True(initialization.Status == OperationStatus.Succeed, initialization.Error);
        AssetManager.SetDefaultPackage(package);
    }

    /// <summary>Starts one of the launch component's hot-update routines, as the launch routine does, and runs frames until it has ended.</summary>
    protected StepRoutine RunRoutine(string name)
    {
        var method = typeof(AppLaunch).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"AppLaunch has no routine {name}");
        var steps = (IEnumerator)method.Invoke(new AppLaunch(), null)!;
        var routine = new SceneObject("Launch").AddComponent<RoutineHost>().StartRoutine(steps);
        Assert.True(Host.RunUntil(() => routine.IsDone, 2000), $"{name} did not end");
        return routine;
    }

    /// <summary>The information lines of the routines, without the engine's own.</summary>
    protected IReadOnlyList<string> InfoLines(string prefix) => Lines(LogLevel.Info).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private static void Builder(params string[] args)
    {
        var error = new StringWriter();
        Assert.True(BuilderCommands.Run(args, TextWriter.Null, error) == 0, error.ToString());
    }

    private sealed class RoutineHost : Component;
}
