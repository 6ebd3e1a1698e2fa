using System.Text.RegularExpressions;
using Assets;
using Assets.Format;
using Engine;
using Engine.Events;
using FirstPackage.Model;
using FirstPackage.PatchLogic;

namespace Reliability.Support;

/// <summary>
/// The whole patch flow on the real asset manager against DevHost: the built-in copy holds
/// <see cref="BuiltinVersion"/>, both resource hosts and the version service offer <see cref="RemoteVersion"/>.
/// Each version's preloaded text names it, so the content that ran shows which version won.
/// </summary>
public abstract partial class PatchFlowHostTest : DevHostWorldTest
{
    protected const string BuiltinVersion = "v1";
    protected const string RemoteVersion = "v2";
    protected const string PreloadedText = "Assets/MainPackage/Texts/notes.txt";
    private const string PackageName = "MainPackage";

    private readonly SignedPackage _signer = new();

    protected PatchFlowHostTest()
    {
        AppInfo.Version = "1.0.0";
        CacheRoot = Path.Combine(TempFolder, "cache");
        WritePackage(BuiltinVersion, Path.Combine(TempFolder, "builtin", PackageName));
        WritePackage(RemoteVersion, HostFolder(RemoteVersion));
        WriteData("versions.json", """[{"upper_id":"1001","version":"1.0.0","app_hotresources_version":"v2","app_message":0}]""");
        EventBus.Initialize();
        _ = new StandInLoadingPanel();
    }

    protected string CacheRoot { get; }

    /// <summary>Runs a whole patch, as the launch routine does, until it ends; it must end with success.</summary>
    protected AppLaunchSetting RunPatch()
    {
        var setting = new AppLaunchSetting
        {
            ServerType = "Test",
            test_server_host = Server.Urls.Service,
            HostServerIP = Server.Urls.Main,
            HostServerIP_Fallback = Server.Urls.Fallback,
            HostResourcePath_Test = "/res",
            runPackageVersion = BuiltinVersion,
            runManifestVersion = "m-" + BuiltinVersion,
        };
        AssetManager.Initialize(new AssetManagerSettings
        {
            ManifestPublicKey = _signer.PublicKey,
            BuiltinRoot = Path.Combine(TempFolder, "builtin"),
            CacheRoot = CacheRoot,
        });
        var operation = new PatchOperation(PackageName, PlayMode.Host, setting);
        AssetManager.StartOperation(operation);
        Assert.True(Host.RunUntil(() => operation.IsDone, ManyFrames * 3), "the patch run did not end:\n" + string.Join("\n", StepLines()));
        Assert.Equal(OperationStatus.Succeed, operation.Status);
        return setting;
    }

    /// <summary>The preloaded text as the default package now loads it: the content that ran.</summary>
    protected string ContentThatRan()
    {
        var handle = AssetManager.LoadAssetAsync<TextAsset>(PreloadedText);
        Assert.True(Host.RunUntil(() => handle.IsDone, ManyFrames));
        Assert.True(handle.Status == OperationStatus.Succeed, handle.LastError);
        var text = ((TextAsset)handle.AssetObject!).Text;
        handle.Release();
        return text;
    }

    protected string CacheFolder => Path.Combine(CacheRoot, PackageName);

    /// <summary>The step lines in order, with the seconds since start-up written as {0}.</summary>
    protected IReadOnlyList<string> StepLines() =>
        [.. Lines().Where(l => l.StartsWith("热更", StringComparison.Ordinal)).Select(l => Seconds().Replace(l, "热更{0}，", 1))];

    private string HostFolder(string version) => Path.Combine(DataFolder, "resources", "res", "PC", PackageName, version);

    private void WritePackage(string version, string folder)
    {
        var texts = SignedPackage.Zip([(PreloadedText, System.Text.Encoding.UTF8.GetBytes("notes of " + version))], System.IO.Compression.CompressionLevel.Optimal);
        var textsEntry = SignedPackage.Entry("texts", texts, "Preload");
        // A bundle that every version shares, as unchanged content is: present in the built-in copy, never fetched.
        var shared = SignedPackage.Zip(["Assets/MainPackage/Shared/readme.txt"], System.IO.Compression.CompressionLevel.NoCompression);
        var sharedEntry = SignedPackage.Entry("shared", shared);
        _signer.WriteVersion(folder, PackageName, version, [(textsEntry, texts), (sharedEntry, shared)],
            [new AssetEntry(PreloadedText, "texts", ["Preload"]), new AssetEntry("Assets/MainPackage/Shared/readme.txt", "shared", [])]);
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        _signer.Dispose();
    }

    [GeneratedRegex(@"^热更-?[0-9]+(\.[0-9]+)?(E[-+][0-9]+)?，")]
    private static partial Regex Seconds();
}
