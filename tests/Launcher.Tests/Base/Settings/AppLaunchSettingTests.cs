/*
 * Covers where the launch settings come from, how they are saved and when user consent is needed.
 * Instance loads on first access and then keeps its object, so files and preferences must be in
 * place before a test first reads it. The packaged resource is the normal source; a copy in the
 * persistent folder replaces it only in debug mode and only if it can be read. Log lines are
 * checked as well, often as the complete list, so an extra message fails a test.
 */
using System.Text;
using System.Text.Json;
using Engine;
using FirstPackage.Model;
using TestSupport;

namespace Launcher.Tests.Base.Settings;

[Collection("World")]
public sealed class AppLaunchSettingTests : WorldTest
{
    /// <summary>
    /// The two sources differ in PackageVersion, so that one value tells which of them was loaded.
    /// </summary>
    private const string Packaged = """{ "PackageVersion": "packaged", "ServerType": "Test", "AssetOffline": true }""";
    private const string Copy = """{ "PackageVersion": "copy", "ServerType": "Pre" }""";

    [Fact]
    public void Keys_are_read_by_exact_name_and_missing_or_null_ones_stay_empty()
    {
        // The lower-case "packageversion" must not fill PackageVersion, and an explicit null must
        // leave the empty string instead of a null.
        WriteResource("AppLaunchSetting.json", """{ "HostServerIP_Fallback": "http://h", "cn_host": null, "runPackageVersion": "9", "packageversion": "x" }""");

        var setting = AppLaunchSetting.Instance;

        Assert.Equal("http://h", setting.HostServerIP_Fallback);
        Assert.Equal("9", setting.runPackageVersion);
        Assert.Equal("", setting.cn_host);
        Assert.Equal("", setting.PackageVersion);
        Assert.False(setting.AssetOffline);
        Assert.Same(setting, AppLaunchSetting.Instance);
    }

    /// <summary>
    /// Only the exact flag "1" turns debug mode on; "true" does not. A missing, empty or "null"
    /// copy falls back to the packaged settings silently, while a malformed one falls back with a
    /// logged error.
    /// </summary>
    [Theory]
    [InlineData("1", Copy, "copy", false)]
    [InlineData("1", null, "packaged", false)]
    [InlineData("1", "", "packaged", false)]
    [InlineData("1", "null", "packaged", false)]
    [InlineData("1", "{ not json", "packaged", true)]
    [InlineData("true", Copy, "packaged", false)]
    [InlineData("0", Copy, "packaged", false)]
    public void Debug_mode_prefers_a_readable_persistent_copy(string debugFlag, string? copy, string expected, bool errorLogged)
    {
        WriteResource("AppLaunchSetting.json", Packaged);
        Preferences.SetString("inDebugMode", debugFlag);
        if (copy is not null)
        {
            // The copy is written with a byte order mark, as SaveSettingInfo also writes it, so
            // the reader has to accept one.
            File.WriteAllText(AppLaunchSetting.CopyFileSavePath, copy, new UTF8Encoding(true));
        }

        Assert.Equal(expected, AppLaunchSetting.Instance.PackageVersion);
        if (errorLogged)
        {
            // Assert.Single also proves that the failed read is the only thing logged.
            Assert.StartsWith("从" + AppLaunchSetting.CopyFileSavePath + "读取配置信息失败: ", Assert.Single(Lines()));
        }
        else if (expected == "copy")
        {
            // Debug mode may point the launcher anywhere, so using the copy is always logged.
            Assert.StartsWith("Debug mode: the launch settings come from the persistent copy " + AppLaunchSetting.CopyFileSavePath, Assert.Single(Lines(LogLevel.Warning)));
        }
        else
        {
            Assert.Empty(Lines());
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    public void Missing_empty_or_no_settings_raise_and_a_later_access_loads_again(string? packaged)
    {
        // Null means that no resource file is written; the other two cases are a file without
        // content and one holding only a JSON null.
        if (packaged is not null)
        {
            WriteResource("AppLaunchSetting.json", packaged);
        }

        var error = Assert.Throws<InvalidOperationException>(() => AppLaunchSetting.Instance);
        Assert.Equal("加载基础配置失败，确认在Resources下存在AppLaunchSetting.json文件，且文件内容不为空", error.Message);

        // The failed load must not be remembered: once the resource is there, the same accessor
        // succeeds.
        WriteResource("AppLaunchSetting.json", Packaged);
        Assert.Equal("packaged", AppLaunchSetting.Instance.PackageVersion);
    }

    [Fact]
    public void A_malformed_packaged_resource_raises_the_parser_error()
    {
        WriteResource("AppLaunchSetting.json", """{ "PackageVersion": """);

        // ThrowsAny accepts subclasses, which is needed because the parser throws a type derived
        // from JsonException.
        Assert.ThrowsAny<JsonException>(() => AppLaunchSetting.Instance);
    }

    [Fact]
    public void Concurrent_first_use_shares_one_loaded_object()
    {
        WriteResource("AppLaunchSetting.json", Packaged);
        var seen = new AppLaunchSetting[6];
        // The barrier holds the six threads until all have arrived, so that their first accesses
        // fall as close together as possible. Each thread writes only its own slot, and the slots
        // are read after every Join.
        using var start = new Barrier(seen.Length);
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = AppLaunchSetting.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void The_base_accessor_gives_the_one_loaded_object()
    {
        WriteResource("AppLaunchSetting.json", Packaged);

        // The base accessor is used first on purpose, so it has to perform the load through the
        // settings' own source instead of making an empty object.
        var viaBase = Singleton<AppLaunchSetting>.Instance;

        Assert.Equal("packaged", viaBase.PackageVersion);
        Assert.Same(AppLaunchSetting.Instance, viaBase);
    }

    /// <summary>
    /// The installer name has to match whole and in exact case: a longer name that contains it, or
    /// the same name in capitals, still needs consent.
    /// </summary>
    [Theory]
    [InlineData("com.android.vending", false)]
    [InlineData("xcom.android.vending.store", false)]
    [InlineData("COM.ANDROID.VENDING", true)]
    [InlineData("", true)]
    public void Consent_is_needed_unless_the_store_installed_the_application(string installer, bool needed)
    {
        AppInfo.InstallerName = installer;

        Assert.Equal(needed, new AppLaunchSetting().NeedShowUserProtocol());
        // The second log line ends in whether the store was recognised, which is the opposite of
        // the returned value.
        Assert.Equal(["Application installerName = " + installer, "installer = " + installer + (needed ? ", false" : ", true")], Lines());
    }

    [Fact]
    public void Save_writes_every_field_as_a_copy_that_debug_mode_reads_back()
    {
        // An older copy is already there, so saving has to replace it.
        File.WriteAllText(AppLaunchSetting.CopyFileSavePath, "old");
        var setting = new AppLaunchSetting { PackageVersion = "1.2", ProtocolDesc = "请阅读{0}和{1}", isHWServer = true };

        AppLaunchSetting.SaveSettingInfo(setting);

        var bytes = File.ReadAllBytes(AppLaunchSetting.CopyFileSavePath);
        Assert.True(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        Assert.Contains("请阅读{0}和{1}", Encoding.UTF8.GetString(bytes));
        Assert.Equal(["AppLaunchSetting配置已成功保存到: " + AppLaunchSetting.CopyFileSavePath], Lines());
        // The wildcard would also match a temporary file named after the settings, so a single
        // match shows that none is left.
        Assert.Single(Directory.GetFiles(AppInfo.PersistentDataPath, "*AppLaunchSetting*"));

        // This is the first access to Instance in the test, so the values below come from the file
        // and not from the object just saved.
        Preferences.SetString("inDebugMode", "1");
        var loaded = AppLaunchSetting.Instance;
        Assert.Equal(("1.2", "请阅读{0}和{1}", true), (loaded.PackageVersion, loaded.ProtocolDesc, loaded.isHWServer));
    }

    [Fact]
    public void A_failed_save_is_logged_and_leaves_no_partial_file()
    {
        // A folder at the target path makes the write fail. GetFiles below lists files only, so
        // this folder does not count as a leftover.
        Directory.CreateDirectory(AppLaunchSetting.CopyFileSavePath);

        AppLaunchSetting.SaveSettingInfo(new AppLaunchSetting());

        Assert.StartsWith("保存基础配置失败: ", Assert.Single(Lines(LogLevel.Error)));
        Assert.Empty(Directory.GetFiles(AppInfo.PersistentDataPath, "*AppLaunchSetting*"));
        Assert.True(Directory.Exists(AppLaunchSetting.CopyFileSavePath));
    }

    [Fact]
    public void Saving_nothing_touches_nothing()
    {
        // Null is ignored without creating a file or logging anything.
        AppLaunchSetting.SaveSettingInfo(null);

        Assert.False(File.Exists(AppLaunchSetting.CopyFileSavePath));
        Assert.Empty(Lines());
    }
}
