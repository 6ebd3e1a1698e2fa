namespace Engine;

/// <summary>
/// The application's stored preferences: text values by key that outlive the process. The store
/// opens on first use at "preferences.db" in the persistent data folder unless a host opened one.
/// </summary>
public static class Preferences
{
    private static PreferenceStore? _store;

    private static PreferenceStore Store => _store ??= new PreferenceStore(System.IO.Path.Combine(AppInfo.PersistentDataPath, "preferences.db"));

    /// <summary>Uses the store at <paramref name="path"/> from now on.</summary>
    public static void Open(string path)
    {
        Close();
        _store = new PreferenceStore(path);
    }

    public static void Close()
    {
        _store?.Dispose();
        _store = null;
    }

    /// <summary>The stored text, or the empty text when the key is not stored.</summary>
    public static string GetString(string key) => Store.Get(key) ?? "";

    public static string GetString(string key, string defaultValue) => Store.Get(key) ?? defaultValue;

    public static bool HasKey(string key) => Store.Get(key) is not null;

    public static void SetString(string key, string value) => Store.Set(key, value);

    public static void DeleteKey(string key) => Store.Delete(key);
}
