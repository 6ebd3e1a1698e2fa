/*
 * Runs the launch routine from the scene and checks what it leaves in the log, the preferences,
 * the panels and the static settings. The constructor prepares resources, screen, build settings,
 * crash reporter and a stored server group; a test then adjusts these, writes the settings file
 * with Settings and calls Launch. That order matters, because the routine starts in the one frame
 * that Launch runs. Tests that are not about consent set a store installer name, so the routine
 * does not stop at the consent panel.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Assets.Format;
using Engine;
using Engine.Ui;
using FirstPackage;
using FirstPackage.Manager;
using FirstPackage.Model;
using FirstPackage.Panel;
using Telemetry;
using TestSupport;

namespace Launcher.Tests.Launch;

/// <summary>
/// The launch routine on the shipped launch scene, up to the patch flow: settings, consent, reporting,
/// server group and the start-ups. The patch flow itself is left waiting on an unreachable host.
/// </summary>
[Collection("World")]
public sealed class LaunchRoutineTests : WorldTest
{
    /// <summary>
    /// The end of the log line written once consent is passed; its presence or absence shows how
    /// far the routine got.
    /// </summary>
    private const string StartLine = "，开始热更";
    private static readonly string ShippedFolder = Path.Combine(AppContext.BaseDirectory, "LaunchResources");
    /// <summary>
    /// Nothing here completes the task source, so the dependency check it stands for stays pending.
    /// </summary>
    private readonly RecordingReporter _reporter = new(new TaskCompletionSource<DependencyCheck>());

    public LaunchRoutineTests()
    {
        // The width-to-height ratio of about 2.22 leads to the canvas match of 0.3 that the
        // creation test expects.
        Host.AttachScreen(2400, 1080);
        AppInfo.ScreenWidth = 2400;
        AppInfo.ScreenHeight = 1080;
        foreach (var file in Directory.GetFiles(ShippedFolder))
        {
            // Tests write and delete files in the resource folder, so they work on copies and the
            // shipped folder stays intact for the next test.
            File.Copy(file, Path.Combine(PackagedResources.RootFolder, Path.GetFileName(file)));
        }
        // A new key for each test, of which only the public half is kept. No shipped manifest can
        // verify against it, which the offline test relies on.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        BuildSettings.Use(new BuildSettingsData
        {
            CrashReporterAppId = "test-app",
            GeolocationBaseUrl = "http://127.0.0.1:9",
            ManifestPublicKey = ManifestSignature.ExportPublicKey(key),
        });
        CrashReportInit.Reporter = _reporter;
        // With no installer name the consent panel is due, so passing it by takes an explicit
        // choice in the test.
        AppInfo.InstallerName = "";
        // Every launch here has a stored server group, so no geolocation request is made unless a test removes it.
        Preferences.SetString("isHWServer", "0");
    }

    [Fact]
    public void Creation_fixes_the_frame_and_power_settings()
    {
        // Starts from values that differ from the expected 0 and 60, so the assertion proves that
        // the launch set them.
        FrameSettings.VSyncCount = 1;
        FrameSettings.TargetFrameRate = 30;
        Settings();

        Launch();

        Assert.Equal((0, 60, true, FrameSettings.NeverSleep), (FrameSettings.VSyncCount, FrameSettings.TargetFrameRate, FrameSettings.RunInBackground, FrameSettings.SleepTimeout));
        Assert.Equal(0.3f, World.FindComponent<CanvasScaler>()!.widthOrHeightMatch);
    }

    [Fact]
    public void Consent_gates_everything_after_it_and_agreeing_records_the_links()
    {
        Settings();

        Launch();
        // Extra frames show that the routine is really held at the panel, not merely one frame
        // behind.
        Host.RunFrames(5);

        var panel = World.FindComponent<UIUserProtocol>(includeInactive: true)!;
        Assert.True(panel.Owner.ActiveSelf);
        Assert.DoesNotContain(Lines(), l => l.Contains(StartLine, StringComparison.Ordinal));
        Assert.False(LocalCrashReporter.IsInitialized);

        // Calls the panel's callback directly in place of a click. The consent and both links are
        // stored within this call, before another frame runs.
        panel.mFinishUserProtocolCallback!();
        Assert.Equal(("1", "https://example.com/agreement", "https://example.com/privacy"),
            (Preferences.GetString("IsUserProtocol"), Preferences.GetString("UserAgreement"), Preferences.GetString("PrivacyPolicy")));
        // The callback does not resume the routine by itself; the start line appears only after
        // further frames.
        Assert.DoesNotContain(Lines(), l => l.Contains(StartLine, StringComparison.Ordinal));
        Host.RunFrames(2);
        Assert.Contains(Lines(), l => l.StartsWith("热更", StringComparison.Ordinal) && l.EndsWith(StartLine, StringComparison.Ordinal));
        Assert.True(LocalCrashReporter.IsInitialized);
    }

    [Fact]
    public void A_store_installation_asks_nothing_and_goes_straight_on()
    {
        AppInfo.InstallerName = "com.android.vending";
        Settings();

        Launch();

        Assert.False(World.FindComponent<UIUserProtocol>(includeInactive: true)!.Owner.ActiveSelf);
        Assert.Contains(Lines(), l => l.EndsWith(StartLine, StringComparison.Ordinal));
        // Skipping the question is not recorded as agreement.
        Assert.False(Preferences.HasKey("IsUserProtocol"));
    }

    [Fact]
    public void Missing_consent_texts_show_why_and_offer_to_quit_instead_of_a_blank_wait()
    {
        // The installer name is still empty, so consent is due and the missing link matters.
        Settings(s => s["PrivacyPolicy"] = "");

        Launch();
        Host.RunFrames(2);

        Assert.Contains("PrivacyPolicy", Assert.Single(Lines(LogLevel.Error)));
        var fatal = UIFatalError.InScene!;
        Assert.True(fatal.Owner.ActiveSelf);
        Assert.Contains("PrivacyPolicy", fatal.Text_Detail.text);
        // The launch must not go on without consent just because it could not be asked for.
        Assert.DoesNotContain(Lines(), l => l.EndsWith(StartLine, StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_settings_end_the_launch_with_the_error_on_screen()
    {
        // Settings is not called here, as it would write the file again.
        File.Delete(Path.Combine(PackagedResources.RootFolder, "AppLaunchSetting.json"));

        Launch();
        Host.RunFrames(2);

        const string message = "加载基础配置失败，确认在Resources下存在AppLaunchSetting.json文件，且文件内容不为空";
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains(message, StringComparison.Ordinal));
        Assert.True(UIFatalError.InScene!.Owner.ActiveSelf);
        // The panel shows the bare message, whereas the log line only has to contain it.
        Assert.Equal(message, UIFatalError.InScene!.Text_Detail.text);
    }

    [Fact]
    public void An_offline_launch_whose_built_in_manifest_does_not_verify_ends_on_the_error_panel_after_its_last_attempt()
    {
        // The panel title is asserted in English, so the language is fixed first.
        AppInfo.SystemLanguage = SystemLanguage.English;
        AppInfo.InstallerName = "com.android.vending";
        // The shipped built-in copy is signed with the development key, which these launches do not trust.
        Settings(s => s["AssetOffline"] = true);

        Launch();
        // A quarter of a second more per frame, so the attempts' waits pass in few frames.
        Assert.True(Host.RunUntil(() =>
        {
            // Over the limit of 1200 frames this adds up to 300 seconds of engine time.
            Host.AdvanceSeconds(0.25);
            return UIFatalError.InScene!.Owner.ActiveSelf;
        }, 1200), "the error panel was not shown:\n" + string.Join("\n", Lines()));

        var fatal = UIFatalError.InScene!;
        Assert.Equal("Game files cannot be used", fatal.Text_Title.text);
        Assert.Contains("the signature of the manifest of MainPackage", fatal.Text_Detail.text, StringComparison.Ordinal);
        // Each attempt logs this line once, so the count of 8 must agree with the number in the
        // error message below.
        Assert.Equal(8, Lines().Count(l => l.EndsWith("，进入初始化版本", StringComparison.Ordinal)));
        // The failure is reported once, after the last attempt, not once per attempt.
        Assert.Single(Lines(LogLevel.Error), l => l.Contains("could not be initialised in 8 attempts", StringComparison.Ordinal));
    }

    /// <summary>
    /// The type is compared by case: "release" is not "Release", so it gets the test analytics
    /// address. The crash reporter is a separate choice and stays off in the "Test" row alone.
    /// </summary>
    [Theory]
    [InlineData("Test", false, "test")]
    [InlineData("Pre", true, "test")]
    [InlineData("Release", true, "release")]
    [InlineData("release", true, "test")]
    public void The_server_type_decides_the_crash_reporter_and_the_analytics_url(string serverType, bool reporterStarted, string analytics)
    {
        AppInfo.InstallerName = "com.android.vending";
        Settings(s => s["ServerType"] = serverType);

        Launch();

        Assert.Equal(reporterStarted ? 1 : 0, _reporter.ChecksStarted);
        Assert.Contains("lsserver type:" + serverType, Lines(LogLevel.Info));
        // The last path segment tells the two addresses written by Settings apart.
        Assert.Equal("http://127.0.0.1:9/" + analytics, AnalyticsManager.Instance.analyticsClient!.ServerUrl);
    }

    /// <summary>
    /// Only "1" means overseas; "yes" is still a stored answer, so it gives false and causes no
    /// request.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("yes", false)]
    public void A_stored_server_group_is_used_without_asking_the_geolocation_service(string stored, bool overseas)
    {
        AppInfo.InstallerName = "com.android.vending";
        Preferences.SetString("isHWServer", stored);
        Settings();

        Launch();

        Assert.Equal(overseas, AppLaunchSetting.Instance.isHWServer);
        // This line follows the server group decision; finding it after the single frame of Launch
        // shows that nothing was waited for.
        Assert.Contains(Lines(), l => l.StartsWith("lsserver type:", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_stored_server_group_the_launch_waits_for_the_geolocation_answer()
    {
        AppInfo.InstallerName = "com.android.vending";
        // Undoes the value stored by the constructor, which would otherwise answer the question.
        Preferences.DeleteKey("isHWServer");
        Settings();

        Launch();
        Assert.DoesNotContain(Lines(), l => l.StartsWith("lsserver type:", StringComparison.Ordinal));

        // The address is a local port that this class sets nothing up to answer, so the launch has
        // to go on after a failed request too. The limit is 600 frames.
        Assert.True(Host.RunUntil(() => Lines().Any(l => l.StartsWith("lsserver type:", StringComparison.Ordinal)), 60 * 10));
    }

    [Fact]
    public void The_loading_panel_shows_the_version_chosen_to_run()
    {
        AppInfo.InstallerName = "com.android.vending";
        AppInfo.Version = "9.9.9";
        // Equal to AppInfo.Version, without which the stored package version would be ignored in
        // favour of "1.0.0" from the settings.
        Preferences.SetString("LastRunAppVersion", "9.9.9");
        Preferences.SetString("PackageVersion", "stored-7");
        Settings();

        Launch();

        Assert.Equal("stored-7", AppLaunchSetting.Instance.runPackageVersion);
        Assert.Contains(Lines(), l => l.EndsWith("，初始化配置完成，开始加载热更资源", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes a complete settings file that points at local addresses. The edit runs after the
    /// defaults are filled in, so a test names only the member it is about.
    /// </summary>
    private void Settings(Action<JsonObject>? edit = null)
    {
        var settings = new JsonObject
        {
            ["PackageVersion"] = "1.0.0",
            ["HotFixVersion"] = "1.0.0",
            ["ServerType"] = "Pre",
            ["AssetOffline"] = false,
            ["HostServerIP"] = "http://127.0.0.1:9",
            ["HostServerIP_Fallback"] = "http://127.0.0.1:9",
            ["HostResourcePath_Test"] = "/test",
            ["pre_server_host"] = "http://127.0.0.1:9/",
            ["UserAgreement"] = "https://example.com/agreement",
            ["PrivacyPolicy"] = "https://example.com/privacy",
            ["ProtocolDesc"] = "请阅读<a href={0}>《隐私政策》</a>和<a href={1}>《用户协议》</a>",
            ["SAServerUrl"] = "http://127.0.0.1:9/release",
            ["SAServerUrl_Test"] = "http://127.0.0.1:9/test",
        };
        edit?.Invoke(settings);
        WriteResource("AppLaunchSetting.json", settings.ToJsonString());
    }

    /// <summary>Loads the shipped launch scene, which starts the launch in its first frame.</summary>
    private void Launch()
    {
        // Single mode makes this the only loaded scene, so the component searches in the tests
        // find the launch's own panels.
        Engine.Scenes.SceneLoader.Load(File.ReadAllText(Path.Combine(PackagedResources.RootFolder, "Launch.scene")), "Launch.scene", Engine.Scenes.SceneLoadMode.Single);
        Host.RunFrames(1);
    }
}
