using DevHost.Secrets;
using FirstPackage;

namespace Launcher.Tests.Fixtures;

/// <summary>
/// The demo secrets that DevHost signs and encrypts with, as the launcher's build settings. The
/// payload key is derived once per process, so every test that decrypts runs with this key text.
/// </summary>
internal static class TestSecrets
{
    public static DemoSecrets Demo { get; } = DemoSecrets.Load(DemoSecrets.DefaultPath);

    public static BuildSettingsData Settings(string geolocationBaseUrl = "") => new()
    {
        PayloadKeyText = Demo.SecretKey,
        RequestSignSalt = Demo.RequestSignSalt,
        GeolocationBaseUrl = geolocationBaseUrl,
    };
}
