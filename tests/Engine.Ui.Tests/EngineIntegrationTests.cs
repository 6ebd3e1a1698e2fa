/*
 * Exercises cloning, sibling order and text picking together, on a 2560x1440 screen with a
 * 1280x720 reference, so one canvas unit covers two pixels and mixing up the two spaces shows. One
 * test clicks two overlapping clones of an inactive template; the other clicks each quad of a
 * label and lets the label find that quad again from the event. Both run a frame before any input,
 * since the pointer needs the layout and draw order it produces.
 */
namespace Engine.Ui.Tests;

/// <summary>The toolkit together with the engine's object operations the launcher's panels use.</summary>
[Collection("World")]
public sealed class EngineIntegrationTests : UiTest
{
    public EngineIntegrationTests()
        : base(2560, 1440)
    {
    }

    [Fact]
    public void Cloned_box_works_on_its_own_and_the_last_sibling_draws_and_clicks_on_top()
    {
        var (root, _) = NewCanvas(referenceResolution: new Vec2(1280, 720));
        var template = Image(root, "Template", 100, 100, 300, 200, new UiColor(40, 40, 60)).Owner;
        var confirm = Image(template, "Confirm", 50, 120, 200, 60, new UiColor(60, 120, 255));
        confirm.Owner.AddComponent<UiButton>().target = confirm;
        Label(confirm.Owner, "OK", 200, 60);
        // While inactive, the template takes no click itself; the clones are switched on below,
        // once their listeners are attached.
        template.SetActive(false);

        var first = template.Clone(root);
        var second = template.Clone(root);
        var clicks = new List<string>();
        foreach (var (box, name) in new[] { (first, "first"), (second, "second") })
        {
            var button = box.FindChild("Confirm")!.GetComponent<UiButton>()!;
            // The button reference must lead to the image inside the same clone, not back to the
            // template's.
            Assert.Same(box.FindChild("Confirm")!.GetComponent<UiImage>(), button.target);
            button.Clicked.AddListener(() => clicks.Add(name));
            box.SetActive(true);
        }
        // The clones share one position, so sibling order decides which is on top; this lifts the
        // older one above the newer.
        first.SetAsLastSibling();
        Frame();
        // Box offset, button offset and half the button's size give (250, 250) in canvas units,
        // pixel (500, 500).
        var center = new Vec2((100 + 50 + 100) * 2, (100 + 120 + 30) * 2);

        Screen.Pointer.Click(center);
        first.SetActive(false);
        Screen.Pointer.Click(center);

        Assert.Equal(["first", "second"], clicks);
        Assert.Equal(0, template.FindChild("Confirm")!.GetComponent<UiButton>()!.Clicked.ListenerCount);
    }

    [Fact]
    public void Click_converted_to_local_coordinates_lands_in_the_quad_of_the_character_under_the_pointer()
    {
        var (root, _) = NewCanvas(referenceResolution: new Vec2(1280, 720));
        var label = Label<QuadPickingLabel>(root, "ab <color=red>cd</color>\nef", width: 400, height: 200, fontSize: 32);
        label.Layout.offset = new Vec2(300, 200);
        label.Layout.pivot = new Vec2(0.25f, 0.75f);
        Frame();

        for (var quad = 0; quad < label.Mesh.QuadCount; quad++)
        {
            // Vertices 0 and 2 are opposite corners relative to the pivot; their mean plus the
            // pivot point is the quad's middle in canvas units, and doubling it gives pixels.
            var corner = label.Mesh.GetPosition(quad * 4);
            var opposite = label.Mesh.GetPosition((quad * 4) + 2);
            var middle = label.Layout.PivotPoint + ((corner + opposite) / 2);
            Screen.Pointer.Click(middle * 2);

            Assert.Equal(quad, label.Picked);
        }
    }

    /// <summary>Finds the character a click hit the way a link label does: through the mesh, in local coordinates.</summary>
    private sealed class QuadPickingLabel : UiLabel, IClickHandler
    {
        public int Picked { get; private set; } = -1;

        public void OnPointerClick(PointerClick click)
        {
            Assert.True(Layout.ScreenPointToLocalPoint(click.ScreenPosition, click.PressCamera, out var local));
            // The fallback of -1 keeps a miss distinct from a hit on quad 0.
            Picked = Enumerable.Range(0, Mesh.QuadCount).FirstOrDefault(q =>
            {
                var a = Mesh.GetPosition(q * 4);
                var b = Mesh.GetPosition((q * 4) + 2);
                return new UiRect(a.X, a.Y, b.X - a.X, b.Y - a.Y).Contains(local);
            }, -1);
        }
    }
}
