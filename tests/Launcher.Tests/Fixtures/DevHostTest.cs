using System.Collections;
using DevHost.Configuration;
using DevHost.Hosting;
using Engine;
using FirstPackage;
using TestSupport;

namespace Launcher.Tests.Fixtures;

/// <summary>
/// A fresh world plus a fresh DevHost over its own data folder, with the build settings pointing at
/// it. Routines run on a component of their own; application version and system language are put
/// back afterwards, since the world does not reset them.
/// </summary>
public abstract class DevHostTest : WorldTest, IAsyncLifetime
{
    /// <summary>Enough manual-clock frames (each pauses a real millisecond) to outlast a 5-second time-out.</summary>
    protected const int ManyFrames = 60 * 60 * 10;

    private readonly string _version = AppInfo.Version;
    private readonly SystemLanguage _language = AppInfo.SystemLanguage;
    private readonly List<string> _hostLog = [];
    private readonly RoutineHost _routines;

    protected DevHostTest()
    {
        // Made here, not in a field initialiser: those run before the base constructor resets the world.
        _routines = new SceneObject("Routines").AddComponent<RoutineHost>();
        DataFolder = Path.Combine(TempFolder, "devhost");
        Directory.CreateDirectory(DataFolder);
    }

    protected string DataFolder { get; }

    protected DevHostServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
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
        BuildSettings.Use(TestSecrets.Settings(Server.Urls.Geolocation));
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        AppInfo.Version = _version;
        AppInfo.SystemLanguage = _language;
    }

    protected void WriteData(string name, string text) => File.WriteAllText(Path.Combine(DataFolder, name), text);

    protected StepRoutine Start(IEnumerator steps) => _routines.StartRoutine(steps);

    /// <summary>Starts the routine and runs frames until it has ended.</summary>
    protected StepRoutine Run(IEnumerator steps)
    {
        var routine = Start(steps);
        Assert.True(Host.RunUntil(() => routine.IsDone, ManyFrames), "the routine did not end");
        return routine;
    }

    /// <summary>
    /// The routine, disposed while DevHost holds its request (a stall on <paramref name="request"/>,
    /// e.g. "GET /json"), aborts that request and never calls back.
    /// </summary>
    protected void AssertDisposalAbortsWithoutCallback<T>(Func<Action<T>, IEnumerator> makeRoutine, string request)
    {
        var calls = new Calls<T>();
        var routine = Start(makeRoutine(calls.Callback));
        WaitForHostLine("faults Stall on " + request);

        routine.Dispose();

        WaitForHostLine(request + " -> aborted");
        Host.RunFrames(10);
        Assert.Empty(calls.Values);
    }

    /// <summary>A callback that throws is called once, and its error ends the routine (after the request's disposal).</summary>
    protected void AssertCallbackErrorEndsRoutineAfterOneCall<T>(Func<Action<T>, IEnumerator> makeRoutine)
    {
        var calls = new Calls<T>();
        var failure = new InvalidOperationException("caller failed");

        var routine = Run(makeRoutine(value =>
        {
            calls.Callback(value);
            throw failure;
        }));

        calls.Single();
        Assert.Same(failure, routine.Fault);
    }

    /// <summary>Waits (real time) until DevHost has logged a line containing the text.</summary>
    protected void WaitForHostLine(string fragment)
        => Assert.True(SpinWait.SpinUntil(() => HostLogged(fragment), TimeSpan.FromSeconds(10)), $"DevHost never logged '{fragment}'");

    protected bool HostLogged(string fragment)
    {
        lock (_hostLog)
        {
            return _hostLog.Any(line => line.Contains(fragment, StringComparison.Ordinal));
        }
    }

    private sealed class RoutineHost : Component;
}

/// <summary>Records every call of a callback, so a test can check it came exactly once.</summary>
internal sealed class Calls<T>
{
    public List<T> Values { get; } = [];

    public Action<T> Callback => Values.Add;

    public T Single() => Assert.Single(Values);
}
