using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Assets;
using Engine;
using Engine.Events;
using FirstPackage.Model;
using FirstPackage.PatchLogic;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace Launcher.Tests.Patch.Fixtures;

/// <summary>
/// A patch run on the real asset manager against DevHost's version service and resource hosts. The
/// built-in copy beside the "executable" holds <see cref="BuiltinVersion"/>; versions are published
/// on the resource hosts under "/res/PC/MainPackage/&lt;version&gt;/", the folder the launcher asks on
/// a desktop. The settings use the test environment, the main and fallback hosts, and run the
/// built-in version unless a test chooses another.
/// </summary>
public abstract partial class PatchFlowTest : DevHostTest
{
    protected const string BuiltinVersion = "v1";
    protected const string AppVersion = "1.0.0";
    protected const string ResourcePath = "/res";

    private readonly List<string> _statesEntered = [];
    private readonly List<string?> _versionsAtEntry = [];
    private PatchOperation? _operation;

    protected PatchFlowTest()
    {
        Content = new PatchContent(Path.Combine(TempFolder, "package"));
        Content.Build(BuiltinVersion);
        BuiltinRoot = Path.Combine(TempFolder, "builtin");
        CacheRoot = Path.Combine(TempFolder, "cache");
        Content.CopyVersion(BuiltinVersion, Path.Combine(BuiltinRoot, PatchContent.PackageName));
        AppInfo.Version = AppVersion;
        EventBus.Initialize();
        Panel = new TestLoadingPanel();
        new EventGroup().AddListener<PatchStepsChange>(_ =>
        {
            if (_operation is null)
            {
                return;
            }
            _statesEntered.Add(Operation.Machine.CurrentNode!.GetType().Name);
            _versionsAtEntry.Add((string?)Blackboard(PatchBlackboard.RunPackageVersion));
        });
        WriteData("versions.json", "[]");
    }

    internal PatchContent Content { get; }

    internal TestLoadingPanel Panel { get; }

    protected string BuiltinRoot { get; }

    protected string CacheRoot { get; }

    protected AppLaunchSetting Setting { get; private set; } = null!;

    protected PatchOperation Operation => _operation ?? throw new InvalidOperationException("no patch run was started");

    /// <summary>The states in the order they were entered (each entry sends its step key).</summary>
    protected IReadOnlyList<string> StatesEntered => _statesEntered;

    /// <summary>"RunPackageVersion" on the blackboard when the state was first entered.</summary>
    protected string? VersionAtEntry(string state) => _versionsAtEntry[_statesEntered.IndexOf(state)];

    /// <summary>Starts a run and stops it once the state has been entered.</summary>
    protected PatchOperation RunUntilEntered(string state, AppLaunchSetting? setting = null)
    {
        var operation = StartPatch(setting);
        Assert.True(Host.RunUntil(() => _statesEntered.Contains(state), ManyFrames), state + " was never entered");
        return operation;
    }

    /// <summary>The patch settings for the running DevHost; the test may change them before the run starts.</summary>
    protected AppLaunchSetting NewSetting(string runPackageVersion = BuiltinVersion) => new()
    {
        ServerType = "Test",
        test_server_host = Server.Urls.Service,
        HostServerIP = Server.Urls.Main,
        HostServerIP_Fallback = Server.Urls.Fallback,
        HostResourcePath_Test = ResourcePath,
        runPackageVersion = runPackageVersion,
        runManifestVersion = "m-" + runPackageVersion,
    };

    /// <summary>Builds a version and puts it on both resource hosts.</summary>
    protected void Publish(string version)
    {
        Content.Build(version);
        Content.CopyVersion(version, HostFolder(version));
    }

    protected string HostFolder(string version)
        => Path.Combine(DataFolder, "resources", "res", "PC", PatchContent.PackageName, version);

    /// <summary>The version service's record list (the answer's data).</summary>
    protected void ServiceRecords(string recordsJson) => WriteData("versions.json", recordsJson);

    /// <summary>A record of this application version on the channel 1001 that names a package version.</summary>
    protected static string Record(string packageVersion, int appMessage = 0, string upperId = "1001", string appVersion = AppVersion)
        => $$"""{"upper_id":"{{upperId}}","version":"{{appVersion}}","app_hotresources_version":"{{packageVersion}}","app_message":{{appMessage}},"resources_remark":"remark of {{packageVersion}}"}""";

    /// <summary>Creates the operation for "MainPackage" and starts it through the asset manager, as the launch routine does.</summary>
    protected PatchOperation StartPatch(AppLaunchSetting? setting = null, PlayMode playMode = PlayMode.Host)
    {
        Setting = setting ?? NewSetting();
        StartAssetManager();
        _operation = new PatchOperation(PatchContent.PackageName, playMode, Setting);
        AssetManager.StartOperation(_operation);
        return _operation;
    }

    /// <summary>Starts the asset manager on the built-in and cache folders, unless it runs already.</summary>
    protected void StartAssetManager(string? webServerRootUrl = null, string? editorContentRoot = null)
    {
        if (!AssetManager.IsInitialized)
        {
            AssetManager.Initialize(new AssetManagerSettings
            {
                ManifestPublicKey = Content.PublicKey,
                BuiltinRoot = BuiltinRoot,
                CacheRoot = CacheRoot,
                WebServerRootUrl = webServerRootUrl,
                EditorContentRoot = editorContentRoot,
            });
        }
    }

    /// <summary>Makes "MainPackage" the default package, initialised offline from the built-in copy.</summary>
    protected AssetPackage InitializeBuiltinPackage()
    {
        StartAssetManager();
        var package = AssetManager.CreatePackage(PatchContent.PackageName);
        var initialization = package.InitializeAsync(new OfflineParameters(new BuiltinFileSystemOptions()));
        Assert.True(Host.RunUntil(() => initialization.IsDone, ManyFrames));
        Assert.True(initialization.Status == OperationStatus.Succeed, initialization.Error);
        AssetManager.SetDefaultPackage(package);
        return package;
    }

    /// <summary>Flips the last byte of the built-in bundle that holds the asset, so that it no longer matches its manifest.</summary>
    protected void DamageBuiltinBundleOf(string location)
    {
        var folder = Path.Combine(BuiltinRoot, PatchContent.PackageName);
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, $"MainPackage_{BuiltinVersion}.json")))!;
        var bundleName = (string)manifest["assets"]!.AsArray().Single(a => (string?)a!["location"] == location)!["bundle"]!;
        var fileName = (string)manifest["bundles"]!.AsArray().Single(b => (string?)b!["name"] == bundleName)!["fileName"]!;
        var path = Path.Combine(folder, fileName);
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Runs a whole patch; it must end with success.</summary>
    protected PatchOperation RunPatch(AppLaunchSetting? setting = null, PlayMode playMode = PlayMode.Host)
    {
        var operation = StartPatch(setting, playMode);
        Assert.True(Host.RunUntil(() => operation.IsDone, ManyFrames), "the patch run did not end; states: " + string.Join(", ", StatesEntered));
        Assert.Equal(OperationStatus.Succeed, operation.Status);
        return operation;
    }

    /// <summary>The step lines in order, with the seconds since start-up written as {0}.</summary>
    protected IReadOnlyList<string> StepLines()
        => [.. Lines().Where(l => l.StartsWith("热更", StringComparison.Ordinal)).Select(l => Seconds().Replace(l, "热更{0}，", 1))];

    /// <summary>The preloaded text as the default package now loads it.</summary>
    protected string PreloadedText()
    {
        var handle = AssetManager.LoadAssetAsync<TextAsset>(PatchContent.PreloadedText);
        Assert.True(Host.RunUntil(() => handle.IsDone, ManyFrames));
        Assert.True(handle.Status == OperationStatus.Succeed, handle.LastError);
        var text = ((TextAsset)handle.AssetObject!).Text;
        handle.Release();
        return text;
    }

    /// <summary>The size text of a count below half a kilobyte, the size of every test bundle.</summary>
    protected static string FormatSize(long bytes)
    {
        Assert.InRange(bytes, 0, 512);
        return bytes + ".0 B";
    }

    protected object? Blackboard(string key) => Operation.Machine.GetValue(key);

    /// <summary>Asserts that the items occur in this order (others may come between them).</summary>
    protected static void AssertInOrder(IReadOnlyList<string> actual, params string[] expected)
    {
        var at = 0;
        foreach (var item in actual)
        {
            if (at < expected.Length && item == expected[at])
            {
                at++;
            }
        }
        Assert.True(at == expected.Length, $"missing, in order, from \"{expected[Math.Min(at, expected.Length - 1)]}\" on; actual:\n" + string.Join("\n", actual));
    }

    [GeneratedRegex(@"^热更-?[0-9]+(\.[0-9]+)?(E[-+][0-9]+)?，")]
    private static partial Regex Seconds();
}
