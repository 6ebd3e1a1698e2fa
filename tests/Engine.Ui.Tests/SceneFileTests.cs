/*
 * Loads interfaces from scene text, to check how JSON values become toolkit fields. The valid
 * scene goes through the loader and one frame, after which fields, references and the resulting
 * layout are compared. The malformed ones must fail with a SceneLoadException whose message says
 * which kind of value was expected.
 */
using Engine.Scenes;

namespace Engine.Ui.Tests;

[Collection("World")]
public sealed class SceneFileTests : UiTest
{
    /// <summary>
    /// A "ref" names an object by its id, but the field receives a component of that object that
    /// fits its type: the RectLayout of "fill" for the slider, the UiImage of "button" for the
    /// button, which here refers to its own object. "Fill" comes after the slider that names it, so
    /// references must also resolve forwards.
    /// </summary>
    private const string Scene = """
        { "name": "Ui", "objects": [
          { "name": "Canvas", "components": [
              { "type": "Engine.Ui.UiCanvas" },
              { "type": "Engine.Ui.CanvasScaler", "fields": { "referenceResolution": [1920, 1080], "widthOrHeightMatch": 0.5 } } ],
            "children": [
              { "name": "Bar", "id": "bar", "components": [
                  { "type": "Engine.Ui.RectLayout", "fields": { "anchors": [0, 1, 1, 1], "pivot": [0.5, 1], "size": [-40, 12], "offset": [0, -20] } },
                  { "type": "Engine.Ui.UiImage", "fields": { "color": "#203040", "cornerRadius": 6 } },
                  { "type": "Engine.Ui.UiSlider", "fields": { "value": 0.5, "fill": { "ref": "fill" } } } ],
                "children": [
                  { "name": "Fill", "id": "fill", "components": [
                      { "type": "Engine.Ui.RectLayout", "fields": { "anchors": [0, 0, 1, 1], "size": [0, 0] } },
                      { "type": "Engine.Ui.UiImage", "fields": { "color": "#4DA3FFCC" } } ] } ] },
              { "name": "Button", "id": "button", "components": [
                  { "type": "Engine.Ui.RectLayout", "fields": { "size": [240, 64] } },
                  { "type": "Engine.Ui.UiImage", "fields": { "color": "white" } },
                  { "type": "Engine.Ui.UiButton", "fields": { "target": { "ref": "button" }, "hoverColor": "#EEEEEE" } } ],
                "children": [
                  { "name": "Text", "components": [
                      { "type": "Engine.Ui.UiLabel", "fields": { "text": "开始 Start", "fontSize": 28, "alignment": "Center", "bold": true, "wrap": false } } ] } ] } ] } ] }
        """;

    [Fact]
    public void Scene_file_sets_the_toolkit_fields_and_references()
    {
        SceneLoader.Load(Scene, "ui.scene", SceneLoadMode.Single);
        Frame();

        var slider = World.FindComponent<UiSlider>()!;
        Assert.Same(World.RootObjects[0].FindChild("Bar/Fill")!.GetComponent<RectLayout>(), slider.fill);
        var bar = slider.Owner.GetComponent<RectLayout>()!;
        Assert.Equal(new Anchors(0, 1, 1, 1), bar.anchors);
        // The canvas measures 1920x1080 units although the screen is 1280x720, as both sides
        // shrink by the same ratio. The bar is 1920 - 40 = 1880 wide, centred at x = 20, and its
        // top is 1080 - 20 - 12 = 1048.
        Assert.Equal(new UiRect(20, 1048, 1880, 12), bar.Rect);
        // Eight hex digits are read as red, green, blue and then alpha.
        Assert.Equal(new UiColor(0x4D, 0xA3, 0xFF, 0xCC), slider.fill!.Owner.GetComponent<UiImage>()!.color);
        var button = World.FindComponent<UiButton>()!;
        Assert.Same(button.Owner.GetComponent<UiImage>(), button.target);
        var label = button.Owner.FindChild("Text")!.GetComponent<UiLabel>()!;
        Assert.Equal((TextAlign.Center, true, false), (label.alignment, label.bold, label.wrap));
        // Two Chinese and five Latin characters are drawn; the space between them gets no quad.
        Assert.Equal(7 * 4, label.Mesh.VertexCount);
    }

    /// <summary>
    /// Each row is pasted into the scene as the sole field of a RectLayout: too many numbers, text
    /// in place of a list, and a list with a non-number in it.
    /// </summary>
    [Theory]
    [InlineData("\"size\": [1, 2, 3]", "a point must be a list of 2 numbers")]
    [InlineData("\"anchors\": \"stretch\"", "anchors must be a list of 4 numbers")]
    [InlineData("\"pivot\": [0.5, \"x\"]", "a point must be a list of 2 numbers")]
    public void Malformed_toolkit_values_name_what_is_wrong(string fields, string message)
    {
        // With two dollar signs the doubled braces insert the fields, and single braces remain
        // plain JSON.
        var scene = $$"""{ "objects": [ { "name": "Box", "components": [ { "type": "Engine.Ui.RectLayout", "fields": { {{fields}} } } ] } ] }""";

        var e = Assert.Throws<SceneLoadException>(() => SceneLoader.Load(scene, "bad.scene", SceneLoadMode.Single));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // A failed load must leave no half-built "Box" behind in the world.
        Assert.Empty(World.RootObjects);
    }

    [Fact]
    public void Colour_that_is_not_one_is_refused()
    {
        // Five hex digits fit neither the six-digit nor the eight-digit form used in the valid
        // scene.
        var scene = """{ "objects": [ { "name": "Box", "components": [ { "type": "Engine.Ui.UiImage", "fields": { "color": "#12345" } } ] } ] }""";

        var e = Assert.Throws<SceneLoadException>(() => SceneLoader.Load(scene, "bad.scene", SceneLoadMode.Single));

        Assert.Contains("a colour must be text", e.Message, StringComparison.Ordinal);
    }
}
