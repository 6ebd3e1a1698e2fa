/*
 * Runs the demo command twice over one state folder: the first run goes through consent and the
 * update, the second must reach the newer main menu without either. WindowRoad drives the window
 * and returns the step lines, which are checked once both runs are over. Missing tools or a taken
 * port skip the test before anything is launched.
 */
using System.Net;
using System.Net.Sockets;
using Demo.Publishing;
using EndToEnd.Support;
using LauncherHarness;

namespace EndToEnd.Window;

/// <summary>
/// The README's first command as a user meets it: the demo publishes the sample package on DevHost's fixed
/// ports, the ones the shipped launch settings name, and runs the launcher, unchanged, in its window.
/// </summary>
public sealed class DemoCommandTests : IDisposable
{
    private static readonly int[] DemoPorts = [5080, 5081, 5082, 5083];

    /// <summary>
    /// Shared by both runs, since the second one relies on the consent and the update that the
    /// first left behind.
    /// </summary>
    private readonly string _state = Directory.CreateTempSubdirectory("launcher-e2e-demo-").FullName;

    [SkippableFact]
    public void The_demo_walks_the_whole_road_and_its_second_run_goes_straight_to_the_newer_main_menu()
    {
        SystemTools.Require("Xvfb", "xdotool", "xwd", "xwininfo");
        Skip.If(DemoPorts.Any(InUse), $"a port of the demo ({string.Join(", ", DemoPorts)}) is in use: is a demo running?");
        using var display = PrivateDisplay.Start();
        var artefacts = new Artefacts("demo");

        IReadOnlyList<string> first;
        // The block disposes this run before the next starts, as both need the same fixed ports.
        using (var run = LauncherRun.Demo(_state, display.Name))
        {
            first = WindowRoad.FirstLaunch(display, run, artefacts);
            Assert.Contains("demo: first run", run.Output);
        }
        using (var run = LauncherRun.Demo(_state, display.Name))
        {
            WindowRoad.LaterLaunch(display, run, artefacts, "second-run-main-menu");
            Assert.Contains("demo: the earlier run's consent", run.Output);
        }

        // No DemoData is at hand here, so the expected version is derived from the built-in one.
        var newer = SamplePublisher.NextVersion(LauncherBuild.Current.BuiltinVersion);
        StepLines.AssertInOrder(first, "热更{0}，请求App版本信息成功", "热更{0}，更新清单" + newer, "热更{0}，下载完成：Succeed", "热更{0}，热更完成，进入主菜单");
        Assert.Contains($"SampleGame: package {newer}, home servers", first);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_state, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    /// <summary>
    /// Tries to bind the port on loopback: a SocketException counts as in use. On success the
    /// listener is disposed on return, which frees the port for the demo.
    /// </summary>
    private static bool InUse(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }
}
