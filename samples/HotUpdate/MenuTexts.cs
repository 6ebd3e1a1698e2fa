using System.Text.Json;

namespace SampleGame;

/// <summary>The menu's words in one language; "{0}" in <see cref="packageLine"/> is the package version, "{1}" the server group.</summary>
public sealed class MenuLanguage
{
    public string title = "";
    public string subtitle = "";
    public string quit = "";
    public string packageLine = "{0} · {1}";
    public string homeServers = "";
    public string overseasServers = "";
    public string noVersion = "";
}

/// <summary>The menu's words in Chinese and English, a preloaded asset of the package.</summary>
public sealed class MenuTexts
{
    public const string Location = "Assets/MainPackage/Menu/MenuTexts.json";

    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    public MenuLanguage zh = new();
    public MenuLanguage en = new();

    /// <exception cref="JsonException">The text is not the menu texts' JSON.</exception>
    public static MenuTexts Read(string json) =>
        JsonSerializer.Deserialize<MenuTexts>(json, ReadOptions) ?? throw new JsonException("the menu texts are empty");

    public MenuLanguage For(bool chinese) => chinese ? zh : en;
}
