/*
 * Runs the launch inside the test process on the static World, Host, AppInfo and Log, so the class
 * sits in the World collection, whose tests xunit runs one after another. The constructor brings
 * up the sample hosts and an installation, the test steps the frames by hand and clicks the close
 * button, and disposal takes it all down.
 */
using DevHost.Configuration;
using EndToEnd.Support;
using Engine;
using Engine.Ui;
using FirstPackage.Panel;
using LauncherApp;
using LauncherHarness;
using Telemetry;
using TestSupport;

namespace EndToEnd.Headless;

/// <summary>
/// The shipped launch scene on the headless host, composed as the executable composes it, where the user
/// closes the consent panel instead of agreeing: the application quits, and nothing was reported or asked.
/// </summary>
[Collection("World")]
public sealed class ConsentCloseTests : WorldTest, IDisposable
{
    private readonly SampleHosts _hosts = SampleHosts.StartAsync().GetAwaiter().GetResult();
    private readonly LauncherSetup _setup;

    public ConsentCloseTests()
    {
        // An instance field initialiser cannot read another instance field, so the setup is made
        // here, once the hosts have their URLs.
        _setup = LauncherSetup.For(_hosts.Urls);
    }

    [Fact]
    public void Closing_the_consent_panel_quits_before_anything_is_reported_or_asked()
    {
        var screen = Host.AttachScreen(1280, 720);
        LauncherStartup.Start(new LauncherOptions { ResourcesFolder = _setup.Resources, DataFolder = _setup.Data });
        var panel = World.FindComponent<UIUserProtocol>(includeInactive: true)!;
        Assert.True(Host.RunUntil(() => panel.Owner.ActiveInHierarchy, 60), "the consent panel did not open");
        Host.RunFrames(1);
        var close = panel.mButtonClose.Owner.GetComponent<RectLayout>()!.ScreenRect;
        var point = new Vec2(close.X + (close.Width / 2), close.Y + (close.Height / 2));

        // Press and release each get a frame of their own, so the check between them pins quitting
        // to the release.
        screen.Pointer.Press(point);
        Host.RunFrames(1);
        Assert.False(AppInfo.QuitRequested, "the press alone quit");
        screen.Pointer.Release(point);
        Host.RunFrames(1);

        Assert.True(AppInfo.QuitRequested);
        Assert.DoesNotContain(Lines(), line => line.Contains("，开始热更", StringComparison.Ordinal));
        Assert.False(LocalCrashReporter.IsInitialized);
        Assert.Empty(_hosts.Requests(HostRole.Geolocation));
        Assert.Empty(_hosts.Requests(HostRole.Service));
    }

    /// <summary>
    /// Disposal through the interface lands here, so the inherited Dispose has to be called
    /// explicitly. The hosts go last because the setup points at them.
    /// </summary>
    void IDisposable.Dispose()
    {
        Log.CloseFile();
        Dispose();
        _setup.Dispose();
        _hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
