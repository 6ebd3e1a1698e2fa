using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Engine;

namespace Demo.Publishing;

/// <summary>
/// What the newer version changes, so that a user sees which version runs: the main menu's background
/// takes another colour and its subtitle names the version. Nothing else differs, so the update
/// downloads only the bundles of the scene and the menu texts.
/// </summary>
public static class NewerVersionChange
{
    /// <summary>The main menu's background colour in the newer version: a deep teal, plainly not the built-in navy.</summary>
    public const string NewerBackground = "#0F3B3A";

    private const string SceneLocation = "Assets/MainPackage/Scenes/Main.scene";

    private const string MenuTextsLocation = "Assets/MainPackage/Menu/MenuTexts.json";

    private const string BackgroundObject = "Background";

    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly JsonSerializerOptions Writing = new() { WriteIndented = true, Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>The update notice the version service shows for the newer version.</summary>
    public static string Notice(string version)
        => $"{version} 版本更新：主菜单换上了新的底色。\nVersion {version}: the main menu has a new background colour.";

    /// <summary>Applies the change to a content folder holding the sample package's content.</summary>
    public static void Apply(string contentFolder, string version)
    {
        Edit(Path.Combine(contentFolder, SceneLocation), scene => BackgroundFields(scene)["color"] = NewerBackground);
        Edit(Path.Combine(contentFolder, MenuTextsLocation), texts =>
        {
            SetSubtitle(texts, "zh", $"主菜单 · 已更新到 {version}");
            SetSubtitle(texts, "en", $"Main Menu · updated to {version}");
        });
    }

    private static JsonObject BackgroundFields(JsonObject scene)
    {
        var background = FindObject(scene["objects"]?.AsArray(), BackgroundObject)
            ?? throw new InvalidDataException($"The main scene has no object \"{BackgroundObject}\".");
        var image = background["components"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == "Engine.Ui.UiImage")
            ?? throw new InvalidDataException($"The main scene's \"{BackgroundObject}\" has no image.");
        if (image["fields"] is not JsonObject fields)
        {
            fields = [];
            image["fields"] = fields;
        }
        return fields;
    }

    private static void SetSubtitle(JsonObject texts, string language, string subtitle)
        => (texts[language] as JsonObject ?? throw new InvalidDataException($"The menu texts have no \"{language}\" words."))["subtitle"] = subtitle;

    private static JsonObject? FindObject(JsonArray? objects, string name)
    {
        foreach (var item in objects?.OfType<JsonObject>() ?? [])
        {
            if ((string?)item["name"] == name)
            {
                return item;
            }
            if (FindObject(item["children"]?.AsArray(), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static JsonObject Read(string path)
        => JsonNode.Parse(File.ReadAllText(path), documentOptions: Reading) as JsonObject
            ?? throw new InvalidDataException($"{path} holds no JSON object.");

    // Rewritten whole, so a failure leaves the content as it was.
    private static void Edit(string path, Action<JsonObject> change)
    {
        var json = Read(path);
        change(json);
        AtomicFile.WriteText(path, json.ToJsonString(Writing), new UTF8Encoding(false));
    }
}
