using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Events;
using Engine.Scenes;
using Engine.Ui;
using TestSupport;

namespace Launcher.Tests.Panels.Fixtures;

/// <summary>
/// A fresh world with a headless screen and the launch scene as the executable ships it, loaded
/// without its entry component so that no launch runs: the panels are driven by the test instead.
/// </summary>
public abstract class PanelTest : WorldTest
{
    protected const string EntryComponent = "FirstPackage.AppLaunch";

    private static readonly string ShippedFolder = Path.Combine(AppContext.BaseDirectory, "LaunchResources");

    protected PanelTest(int width = 1280, int height = 720)
    {
        Screen = Host.AttachScreen(width, height);
        EventBus.Initialize();
        foreach (var file in Directory.GetFiles(ShippedFolder))
        {
            File.Copy(file, Path.Combine(PackagedResources.RootFolder, Path.GetFileName(file)));
        }
    }

    protected UiScreen Screen { get; }

    /// <summary>The shipped launch scene's text.</summary>
    protected static string SceneText => File.ReadAllText(Path.Combine(ShippedFolder, "Launch.scene"));

    /// <summary>The shipped scene as a JSON tree (its comments dropped).</summary>
    protected static JsonObject SceneTree()
        => JsonNode.Parse(SceneText, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();

    /// <summary>Loads the shipped scene, changed by <paramref name="edit"/>, without the object that carries the entry component.</summary>
    protected static void LoadLaunchInterface(Action<JsonObject>? edit = null)
    {
        var tree = SceneTree();
        edit?.Invoke(tree);
        var objects = tree["objects"]!.AsArray();
        foreach (var entry in objects.Where(o => CarriesEntry(o!)).ToList())
        {
            objects.Remove(entry);
        }
        SceneLoader.Load(tree.ToJsonString(), "Launch.scene", SceneLoadMode.Single);
    }

    /// <summary>The scene entry of the component of <paramref name="type"/> on the object at <paramref name="path"/> below the canvas.</summary>
    protected static JsonObject ComponentEntry(JsonObject tree, string path, Type type)
    {
        var obj = tree["objects"]!.AsArray().Single(o => (string?)o!["name"] == "Canvas")!;
        foreach (var name in path.Split('/'))
        {
            obj = obj["children"]!.AsArray().Single(o => (string?)o!["name"] == name)!;
        }
        return obj["components"]!.AsArray().Single(c => (string?)c!["type"] == type.FullName)!.AsObject();
    }

    protected static bool CarriesEntry(JsonNode obj)
        => obj["components"]?.AsArray().Any(c => (string?)c!["type"] == EntryComponent) == true;

    protected static SceneObject Canvas => World.FindComponent<UiCanvas>()!.Owner;

    protected static SceneObject Find(string path)
        => Canvas.FindChild(path) ?? throw new InvalidOperationException($"the launch scene has no '{path}'");

    protected static T Find<T>(string path) where T : class
        => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    /// <summary>Replaces the packaged text table with these records (key, Chinese, English).</summary>
    protected void UseTextTable(params (string Key, string Chinese, string English)[] records)
        => WriteResource("AppLaunchLanguage.json", JsonSerializer.Serialize(new
        {
            data = records.Select(r => new { key = r.Key, r.Chinese, r.English }),
        }));

    protected void Frame() => Host.RunFrames(1);

    /// <summary>A click at the middle of the object's rectangle as the last frame drew it.</summary>
    protected void ClickOn(SceneObject obj)
    {
        var rect = obj.GetComponent<RectLayout>()!.ScreenRect;
        Screen.Pointer.Click(new Vec2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
    }

    /// <summary>Listens for messages of <typeparamref name="T"/> for the rest of the test.</summary>
    protected static List<IEventMessage> Heard<T>() where T : IEventMessage
    {
        var heard = new List<IEventMessage>();
        new EventGroup().AddListener<T>(heard.Add);
        return heard;
    }
}
