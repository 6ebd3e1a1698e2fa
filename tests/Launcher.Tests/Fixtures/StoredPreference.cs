using Engine;

namespace Launcher.Tests.Fixtures;

/// <summary>Stores a preference for a table case; a null value leaves the key unset, as on a first launch.</summary>
internal static class StoredPreference
{
    public static void SetIfGiven(string key, string? value)
    {
        if (value is not null)
        {
            Preferences.SetString(key, value);
        }
    }
}
