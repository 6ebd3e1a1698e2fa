using System.Collections;
using DevHost.Configuration;
using DevHost.Hosting;
using DevHost.Secrets;
using Engine;
using FirstPackage;
using TestSupport;

namespace Reliability.Support;

/// <summary>
/// A fresh world and a fresh DevHost over its own data folder, with the build settings holding the
/// demo secrets that DevHost signs and encrypts with. Routines run on a component of their own.
/// </summary>
public abstract class DevHostWorldTest : WorldTest, IAsyncLifetime
{
    /// <summary>Manual-clock frames (each pauses a real millisecond) that outlast any time-out of the launcher.</summary>
    protected const int ManyFrames = 60 * 60 * 10;

    private readonly List<string> _hostLog = [];
    private readonly string _version = AppInfo.Version;
    private RoutineHost _routines = null!;

    protected DevHostWorldTest()
    {
        DataFolder = Path.Combine(TempFolder, "devhost");
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, "versions.json"), "[]");
        _routines = new SceneObject("Routines").AddComponent<RoutineHost>();
    }

    public static DemoSecrets Secrets { get; } = DemoSecrets.Load(DemoSecrets.DefaultPath);

    protected string DataFolder { get; }

    protected DevHostServer Server { get; private set; } = null!;

    public virtual async Task InitializeAsync()
    {
        Server = await DevHostServer.StartAsync(new DevHostOptions
        {
            DataFolder = DataFolder,
            Log = line =>
            {
                lock (_hostLog)
                {
                    _hostLog.Add(line);
                }
            },
        });
        UseBuildSettings();
    }

    public virtual async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        AppInfo.Version = _version;
    }

    /// <summary>The build settings as a build for this DevHost has them; a fresh world needs them again.</summary>
    protected void UseBuildSettings() => BuildSettings.Use(new BuildSettingsData
    {
        PayloadKeyText = Secrets.SecretKey,
        RequestSignSalt = Secrets.RequestSignSalt,
        GeolocationBaseUrl = Server.Urls.Geolocation,
    });

    /// <summary>Lines DevHost logged, such as "[Main] GET /res/... -> 200".</summary>
    protected List<string> HostLog()
    {
        lock (_hostLog)
        {
            return [.. _hostLog];
        }
    }

    protected void WriteData(string name, string text) => File.WriteAllText(Path.Combine(DataFolder, name), text);

    /// <summary>Runs a routine to its end; a routine that outlives every time-out fails the test as a hang.</summary>
    protected StepRoutine Run(IEnumerator steps)
    {
        if (_routines.IsDestroyed)
        {
            _routines = new SceneObject("Routines").AddComponent<RoutineHost>();
        }
        var routine = _routines.StartRoutine(steps);
        Assert.True(Host.RunUntil(() => routine.IsDone, ManyFrames), "the routine did not end");
        return routine;
    }

    private sealed class RoutineHost : Component;
}
