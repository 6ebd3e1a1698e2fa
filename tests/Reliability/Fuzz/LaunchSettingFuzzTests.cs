/*
 * Drives AppLaunchSetting.Instance with mutated copies of one valid JSON text, by two routes. The
 * first test writes the damage into the packaged resource, where the load either completes or ends
 * in one of two accepted exceptions. The second keeps the packaged resource intact and damages the
 * copy at CopyFileSavePath, where no exception is accepted and the error log is checked instead.
 * Both reset World before each load and compare the temp folder with a snapshot taken before the
 * first case.
 */
using System.Reflection;
using System.Text.Json;
using Engine;
using FirstPackage.Model;
using Reliability.Support;
using TestSupport;
using Xunit.Abstractions;

namespace Reliability.Fuzz;

/// <summary>
/// The launch settings: a bad packaged resource stops the launch with the loader's own error or the
/// parser's; a bad persistent copy in debug mode never does, it is logged and the packaged settings
/// are used. Loading writes nothing anywhere.
/// </summary>
[Collection("World")]
public sealed class LaunchSettingFuzzTests(ITestOutputHelper output) : WorldTest
{
    private const string MissingMessage = "加载基础配置失败，确认在Resources下存在AppLaunchSetting.json文件，且文件内容不为空";

    /// <summary>
    /// The mutations start from this valid text. The second test also writes it unchanged as the
    /// packaged resource, and recognises a fallback by its "/res-test" value, so the two must
    /// change together.
    /// </summary>
    private const string Seed = """
        {
          "PackageVersion": "1.0.0", "HotFixVersion": "1", "ServerType": "Test", "AssetOffline": false,
          "HostServerIP": "http://127.0.0.1:1", "HostServerIP_Fallback": "http://127.0.0.1:2",
          "HostServerIP_HW": "http://127.0.0.1:3", "HostServerIP_HW_Fallback": "http://127.0.0.1:4",
          "HostResourcePath": "/res", "HostResourcePath_Test": "/res-test",
          "cn_host": "http://127.0.0.1:5", "test_server_host": "http://127.0.0.1:6", "pre_server_host": "http://127.0.0.1:7",
          "net_host": "http://127.0.0.1:8", "test_hw_server_host": "http://127.0.0.1:9", "pre_hw_server_host": "http://127.0.0.1:10",
          "isHWServer": false, "inDebugMode": false, "runPackageVersion": "", "runManifestVersion": "",
          "UserAgreement": "https://example.test/agreement", "PrivacyPolicy": "https://example.test/privacy",
          "ProtocolDesc": "请阅读{0}和{1}", "SAServerUrl": "http://127.0.0.1:11", "SAServerUrl_Test": "http://127.0.0.1:12"
        }
        """;

    [Fact]
    public Task A_bad_packaged_resource_stops_the_launch_with_the_loader_or_parser_error()
    {
        var before = FileTree.Snapshot(TempFolder);
        return FuzzRun.EachAsync(new Fuzzer("launch settings"), RunMode.FuzzCases, r => Fuzzer.MutateAny(r, Seed), text =>
        {
            World.Reset();
            WriteResource("AppLaunchSetting.json", text);
            // A case has three accepted ends: a complete object, the loader's exact message, or a
            // JsonException. The filter compares the whole message, so an
            // InvalidOperationException with other words escapes and fails the case.
            try
            {
                AssertComplete(AppLaunchSetting.Instance);
            }
            catch (InvalidOperationException e) when (e.Message == MissingMessage)
            {
            }
            catch (JsonException)
            {
            }
            // Reached after the accepted failures too, since the catch blocks fall through.
            FileTree.AssertNothingNewOutside(TempFolder, before, "persistent", "resources");
        }, output);
    }

    [Fact]
    public Task A_bad_persistent_copy_in_debug_mode_is_logged_and_the_packaged_settings_are_used()
    {
        WriteResource("AppLaunchSetting.json", Seed);
        // Seed says inDebugMode is false, so debug mode comes from this stored preference. It is
        // set once, before the cases run.
        Preferences.SetString("inDebugMode", "1");
        var before = FileTree.Snapshot(TempFolder);
        return FuzzRun.EachAsync(new Fuzzer("launch settings copy"), RunMode.FuzzCases, r => Fuzzer.MutateAny(r, Seed), text =>
        {
            World.Reset();
            File.WriteAllText(AppLaunchSetting.CopyFileSavePath, text);
            // The log is read as a running list, so the count beforehand marks where this case
            // begins. With 4 errors before and 5 after, Skip(4) leaves the one new line.
            var errorsBefore = Lines(LogLevel.Error).Count;
            var setting = AppLaunchSetting.Instance;
            AssertComplete(setting);
            var newErrors = Lines(LogLevel.Error).Skip(errorsBefore).ToList();
            Assert.True(newErrors.Count <= 1, string.Join("\n", newErrors));
            // No new error means that the mutated copy was still readable, so its values may
            // differ from Seed and only completeness is checked. One error must name the copy, and
            // the settings must then hold the packaged value.
            if (newErrors.Count == 1)
            {
                Assert.StartsWith("从" + AppLaunchSetting.CopyFileSavePath + "读取配置信息失败: ", newErrors[0], StringComparison.Ordinal);
                Assert.Equal("/res-test", setting.HostResourcePath_Test);
            }
            FileTree.AssertNothingNewOutside(TempFolder, before, "persistent", "resources");
        }, output);
    }

    // The launch reads every text field without a null check, so a loaded object has none null.
    private static void AssertComplete(AppLaunchSetting setting)
    {
        // Reflection picks up a newly added public string field without a change here. Only null
        // fails: an empty text, such as runPackageVersion in Seed, passes.
        foreach (var field in typeof(AppLaunchSetting).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string)))
        {
            Assert.True(field.GetValue(setting) is not null, field.Name + " is null");
        }
    }
}
