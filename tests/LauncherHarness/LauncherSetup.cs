using System.Text.Json;
using System.Text.Json.Nodes;
using Demo.Publishing;
using DevHost.Hosting;
using Engine;

namespace LauncherHarness;

/// <summary>
/// One installation of the built launcher for a test: a copy of its packaged resources whose launch and
/// build settings point at the test's hosts, and a persistent data folder of its own.
/// </summary>
public sealed class LauncherSetup : IDisposable
{
    private static readonly string[] VersionServiceHosts = ["cn_host", "test_server_host", "pre_server_host", "net_host", "test_hw_server_host", "pre_hw_server_host"];

    private LauncherSetup(string folder)
    {
        Folder = folder;
        Resources = Path.Combine(folder, "resources");
        Data = Path.Combine(folder, "data");
        Directory.CreateDirectory(Resources);
        foreach (var file in Directory.GetFiles(Launcher.ResourcesFolder))
        {
            File.Copy(file, Path.Combine(Resources, Path.GetFileName(file)));
        }
    }

    public static LauncherBuild Launcher => LauncherBuild.Current;

    public string Folder { get; }

    /// <summary>The packaged resources the launcher runs with (--resources).</summary>
    public string Resources { get; }

    /// <summary>The persistent data folder (--data): preferences, download cache, log.</summary>
    public string Data { get; }

    public string LogPath => Path.Combine(Data, LogFile.Name);

    /// <summary>
    /// An installation that talks to DevHost's hosts only; <paramref name="resourceHost"/>, when given,
    /// serves the resources instead of DevHost's main and fallback hosts.
    /// </summary>
    public static LauncherSetup For(DevHostUrls urls, string? resourceHost = null)
    {
        var setup = new LauncherSetup(Directory.CreateTempSubdirectory("launcher-install-").FullName);
        setup.EditLaunchSettings(settings =>
        {
            // Each member gets its own value: a JSON node belongs to one parent only.
            foreach (var (members, url) in new[]
            {
                (["HostServerIP", "HostServerIP_HW"], resourceHost ?? urls.Main),
                (["HostServerIP_Fallback", "HostServerIP_HW_Fallback"], resourceHost ?? urls.Fallback),
                (VersionServiceHosts, urls.Service),
                (new[] { "SAServerUrl", "SAServerUrl_Test" }, urls.Analytics),
            })
            {
                foreach (var member in members)
                {
                    settings[member] = url;
                }
            }
        });
        setup.EditBuildSettings(settings =>
        {
            settings["GeolocationBaseUrl"] = urls.Geolocation;
            settings["SentryDsn"] = urls.CrashReportDsn;
        });
        return setup;
    }

    public void EditLaunchSettings(Action<JsonObject> edit) => Edit("AppLaunchSetting.json", edit);

    public void EditBuildSettings(Action<JsonObject> edit) => Edit("BuildSettings.json", edit);

    /// <summary>Points every version-service address at <paramref name="url"/>, such as a port nothing listens on.</summary>
    public void UseVersionService(string url) => EditLaunchSettings(settings =>
    {
        foreach (var member in VersionServiceHosts)
        {
            settings[member] = url;
        }
    });

    /// <summary>Records, as an earlier launch would have, that the user agreed to the links these settings show.</summary>
    public void AgreeToConsent()
    {
        var settings = Launcher.LaunchSettings(Resources);
        using var store = new PreferenceStore(Path.Combine(Data, "preferences.db"));
        store.Set("IsUserProtocol", "1");
        store.Set("UserAgreement", settings.UserAgreement);
        store.Set("PrivacyPolicy", settings.PrivacyPolicy);
    }

    /// <summary>Changes the stored preferences between launches, as the launcher itself would find them.</summary>
    public void EditPreferences(Action<PreferenceStore> edit)
    {
        using var store = new PreferenceStore(Path.Combine(Data, "preferences.db"));
        edit(store);
    }

    /// <summary>The log lines of every launch in this installation so far.</summary>
    public IReadOnlyList<string> LogLines() => LogFile.Lines(LogPath);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file the launcher still held; the system's temp cleaning takes it.
        }
    }

    private void Edit(string name, Action<JsonObject> edit)
    {
        var path = Path.Combine(Resources, name);
        var json = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        edit(json);
        File.WriteAllText(path, json.ToJsonString());
    }
}
