using Engine;
using Engine.Ui;

namespace TestSupport;

/// <summary>A fresh world with a headless screen, and short ways to build an interface in code.</summary>
public abstract class UiTest : WorldTest
{
    protected UiTest(int width = 1280, int height = 720)
    {
        Screen = Host.AttachScreen(width, height);
    }

    protected UiScreen Screen { get; }

    protected static (SceneObject Object, UiCanvas Canvas) NewCanvas(string name = "Canvas", Vec2? referenceResolution = null)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<UiCanvas>();
        if (referenceResolution is { } reference)
        {
            obj.AddComponent<CanvasScaler>().referenceResolution = reference;
        }
        return (obj, canvas);
    }

    /// <summary>A child with a fixed-size rectangle whose top-left corner sits at <paramref name="x"/>, <paramref name="y"/> of the parent.</summary>
    protected static SceneObject Child(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        var layout = obj.AddComponent<RectLayout>();
        layout.anchors = new Anchors(0, 0, 0, 0);
        layout.pivot = Vec2.Zero;
        layout.offset = new Vec2(x, y);
        layout.size = new Vec2(width, height);
        return obj;
    }

    protected static UiImage Image(SceneObject parent, string name, float x, float y, float width, float height, UiColor color)
    {
        var image = Child(parent, name, x, y, width, height).AddComponent<UiImage>();
        image.color = color;
        return image;
    }

    protected static UiLabel Label(SceneObject parent, string text, float width = 400, float height = 200, float fontSize = 24)
        => Label<UiLabel>(parent, text, width, height, fontSize);

    protected static T Label<T>(SceneObject parent, string text, float width = 400, float height = 200, float fontSize = 24) where T : UiLabel, new()
    {
        var label = Child(parent, "Label", 0, 0, width, height).AddComponent<T>();
        label.text = text;
        label.fontSize = fontSize;
        return label;
    }

    protected void Frame() => Host.RunFrames(1);
}
