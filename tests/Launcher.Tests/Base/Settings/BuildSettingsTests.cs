/*
 * Checks that settings missing from the packaged JSON read as empty text and not as null, while
 * the two that are present keep their values.
 */
using Engine;
using FirstPackage;
using TestSupport;

namespace Launcher.Tests.Base.Settings;

[Collection("World")]
public sealed class BuildSettingsTests : WorldTest
{
    [Fact]
    public void Keys_the_packaged_file_leaves_out_read_as_empty_text()
    {
        // Written before Current is read, so that the settings come from this text.
        WriteResource("BuildSettings.json", """{ "InstallerName": "com.example.store", "WebDecryptionKey": 7 }""");

        var settings = BuildSettings.Current;

        Assert.Equal(("com.example.store", (byte)7), (settings.InstallerName, settings.WebDecryptionKey));
        Assert.All(new[] { settings.CrashReporterAppId, settings.GeolocationBaseUrl, settings.RequestSignSalt,
            settings.PayloadKeyText, settings.ManifestPublicKey, settings.SentryDsn }, value => Assert.Equal("", value));
    }
}
