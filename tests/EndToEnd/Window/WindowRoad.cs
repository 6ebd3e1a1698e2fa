using Demo.Publishing;
using EndToEnd.Support;
using LauncherHarness;

namespace EndToEnd.Window;

/// <summary>
/// The road a user walks in the launcher's window, stage by stage, each stage seen in a screenshot that
/// is kept: consent, the loading panel's step text, the download's progress under the update notice,
/// the notice waiting for its button, and the newer version's main menu, left through its quit button.
/// </summary>
internal static class WindowRoad
{
    /// <summary>The first launch of a fresh installation against hosts that offer the newer version with its notice.</summary>
    public static IReadOnlyList<string> FirstLaunch(PrivateDisplay display, LauncherRun run, Artefacts artefacts)
    {
        var window = LaunchWindow.Find(display, run);

        window.WaitFor("consent", LaunchScreen.ShowsConsent, artefacts).Dispose();
        window.Click(LaunchScreen.AgreeButton);
        window.WaitFor("loading", LaunchScreen.ShowsStepText, artefacts).Dispose();
        window.WaitFor("download", s => LaunchScreen.ShowsDownloadUnderWay(s) && LaunchScreen.ShowsNotice(s), artefacts).Dispose();

        // The patch flow and the hot-update code are done; the hand-over waits for the notice's button.
        run.WaitForLine("，资源热更完成，进行dll加载");
        window.WaitFor("notice", s => LaunchScreen.ShowsNotice(s) && LaunchScreen.Progress(s) > 0.95, artefacts).Dispose();
        window.Click(LaunchScreen.NoticeButton);

        window.WaitFor("main-menu", s => LaunchScreen.ShowsMainMenu(s, NewerVersionChange.NewerBackground), artefacts).Dispose();
        window.Click(LaunchScreen.QuitButton);
        Assert.Equal(0, run.WaitForExit());
        return CleanSteps(run);
    }

    /// <summary>A later launch: no consent, no notice and nothing to download, so the main menu comes with no click at all.</summary>
    public static IReadOnlyList<string> LaterLaunch(PrivateDisplay display, LauncherRun run, Artefacts artefacts, string stage)
    {
        var window = LaunchWindow.Find(display, run);
        window.WaitFor(stage, s => LaunchScreen.ShowsMainMenu(s, NewerVersionChange.NewerBackground), artefacts).Dispose();
        window.Click(LaunchScreen.QuitButton);
        Assert.Equal(0, run.WaitForExit());
        return CleanSteps(run);
    }

    // A launch on this road meets no failure: not one error line.
    private static IReadOnlyList<string> CleanSteps(LauncherRun run)
    {
        var lines = run.LogLines();
        Assert.DoesNotContain(lines, line => line.Contains(" [error] ", StringComparison.Ordinal));
        return StepLines.Of(lines);
    }

    /// <summary>The step lines of a launch that downloads the newer version from these hosts, in order.</summary>
    public static string[] UpdateSteps(string mainHost, string fallbackHost, DemoData data)
    {
        var path = data.Layout.ResourcePath + "/PC/" + LauncherBuild.PackageName + "/" + data.Versions.Newer;
        return
        [
            "热更{0}，开始热更",
            "热更{0}，初始化配置完成，开始加载热更资源",
            "热更{0}，请求网络获取资源版本号",
            "热更{0}，请求App版本信息成功",
            "热更{0}，获取版本信息了，开始比对",
            "热更{0}，进入初始化版本",
            $"热更{{0}}，获取资源加载地址，defaultHostServer= {mainHost}{path}， fallbackHostServer= {fallbackHost}{path}",
            "热更{0}，初始化版本完成",
            "热更{0}，请求资源版本完成，状态：Succeed",
            "热更{0}，更新清单" + data.Versions.Newer,
            "热更{0}，更新清单结果：Succeed",
            "热更{0}，创建下载器",
            "热更{0}，开始下载",
            "热更{0}，下载完成：Succeed",
            "热更{0}，清除缓存完成",
            "热更{0}，预加载资源完成",
            "热更{0}，启动游戏",
            "热更{0}，热更任务结束",
            "热更{0}，资源热更完成，进行dll加载",
            "热更{0}，热更完成，进入主菜单",
        ];
    }
}
