using System.Text.Json;
using System.Text.Json.Nodes;
using Assets.Format;
using DevHost.Configuration;
using DevHost.Hosting;

namespace LauncherBench.Data;

/// <summary>
/// The loopback world of one launch: DevHost's version service naming the package version the hosts
/// serve (by default the launcher's built-in one, so nothing to update), both resource hosts serving
/// that version where the launcher looks for it, and a copy of the launcher's packaged resources whose hosts are DevHost's. The
/// installer is set to the store's, so no consent dialog waits for a click.
/// </summary>
public sealed class LaunchHosts : IAsyncDisposable
{
    private const string PackageName = "MainPackage";
    private const string StoreInstaller = "com.android.vending";

    private static readonly string[] ResourceHostFields = ["HostServerIP", "HostServerIP_Fallback", "HostServerIP_HW", "HostServerIP_HW_Fallback"];
    private static readonly string[] ServiceFields = ["cn_host", "test_server_host", "pre_server_host", "net_host", "test_hw_server_host", "pre_hw_server_host"];

    private readonly DevHostServer _server;

    private LaunchHosts(DevHostServer server, string resources, string version, string builtin)
    {
        _server = server;
        ResourcesFolder = resources;
        Version = version;
        BuiltinFolder = builtin;
    }

    public string ResourcesFolder { get; }

    /// <summary>The launcher's built-in copy of the package, whose files the hosts serve.</summary>
    public string BuiltinFolder { get; }

    /// <summary>The package version the version service names: the built-in one unless another was published.</summary>
    public string Version { get; }

    /// <summary>
    /// Writes the one version of the package that the hosts serve: given the launcher's built-in copy
    /// and the hosts' folder of the package, it makes the version's folder there and returns the version.
    /// </summary>
    public delegate string PackagePublisher(string builtinFolder, string hostedPackageFolder);

    /// <param name="launcherOutput">The launcher's build output: its Resources and BuiltinPackages folders.</param>
    /// <param name="publish">The version to serve; by default the built-in one.</param>
    public static async Task<LaunchHosts> StartAsync(string folder, string launcherOutput, string appVersion, PackagePublisher? publish = null)
    {
        var builtin = Path.Combine(launcherOutput, "BuiltinPackages", PackageName);
        var data = Path.Combine(folder, "devhost");
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(launcherOutput, "Resources", "AppLaunchSetting.json")))!.AsObject();
        // The launcher asks for host + resource path + platform folder + package + "/" + version + "/" + file.
        var resourcePath = (string?)settings["ServerType"] == "Release" ? (string)settings["HostResourcePath"]! : (string)settings["HostResourcePath_Test"]!;
        var packageFolder = Path.Combine([data, new ResourceHostSettings().Root, .. resourcePath.Split('/', StringSplitOptions.RemoveEmptyEntries), "PC", PackageName]);
        var version = (publish ?? PublishBuiltin)(builtin, packageFolder);

        File.WriteAllText(Path.Combine(data, new VersionSettings().Records), Records(appVersion, version));
        File.WriteAllText(Path.Combine(data, "meta.json"), new JsonObject { [appVersion] = version }.ToJsonString());

        var server = await DevHostServer.StartAsync(new DevHostOptions { DataFolder = data, Version = new VersionSettings { Encrypt = true } });
        var resources = Path.Combine(folder, "resources");
        CopyResources(Path.Combine(launcherOutput, "Resources"), resources, server.Urls);
        return new LaunchHosts(server, resources, version, builtin);
    }

    private static string PublishBuiltin(string builtinFolder, string hostedPackageFolder)
    {
        var version = File.ReadAllText(Path.Combine(builtinFolder, PackageFileNames.VersionFile(PackageName))).Trim();
        var versionFolder = Path.Combine(hostedPackageFolder, version);
        Directory.CreateDirectory(versionFolder);
        foreach (var file in Directory.GetFiles(builtinFolder))
        {
            File.Copy(file, Path.Combine(versionFolder, Path.GetFileName(file)));
        }
        return version;
    }

    private static void CopyResources(string from, string to, DevHostUrls urls)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        Edit(Path.Combine(to, "AppLaunchSetting.json"), s =>
        {
            foreach (var field in ResourceHostFields)
            {
                s[field] = field.Contains("Fallback", StringComparison.Ordinal) ? urls.Fallback : urls.Main;
            }

            foreach (var field in ServiceFields)
            {
                s[field] = urls.Service;
            }

            s["SAServerUrl"] = urls.Analytics;
            s["SAServerUrl_Test"] = urls.Analytics;
        });
        Edit(Path.Combine(to, "BuildSettings.json"), s =>
        {
            s["GeolocationBaseUrl"] = urls.Geolocation;
            s["SentryDsn"] = urls.CrashReportDsn;
            s["InstallerName"] = StoreInstaller;
        });
    }

    private static void Edit(string path, Action<JsonObject> edit)
    {
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(json);
        File.WriteAllText(path, json.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    /// <summary>One record per distribution channel (store and other), each naming the version for the application version.</summary>
    private static string Records(string appVersion, string version) => new JsonArray(
        [.. new[] { ("1", "1001", "Official"), ("2", "1002", "Partner") }.Select(c => new JsonObject
        {
            ["upper_name"] = c.Item3, ["id"] = c.Item1, ["upper_id"] = c.Item2, ["app_type"] = 1, ["download_url"] = "",
            ["version"] = appVersion, ["download_user_cnt"] = "0", ["desc"] = "", ["status"] = 1,
            ["create_time"] = "2025-01-01 00:00:00", ["update_time"] = "2025-01-01 00:00:00", ["app_version_update"] = 0,
            ["tavrel_app_hotresources_version_id"] = c.Item1, ["app_hotresources_version"] = version, ["app_message"] = 0,
            ["app_update"] = 0, ["resources_remark"] = "",
        })]).ToJsonString();

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
