using Engine;

namespace FirstPackage.Model;

/// <summary>
/// Whether the device's interface language is a Chinese one. It picks the home server group when the
/// geolocation service gives no answer, and the language of the built-in error texts.
/// </summary>
internal static class DeviceLanguage
{
    public static bool IsChinese => AppInfo.SystemLanguage.ToString().Contains("Chinese", StringComparison.Ordinal);
}
