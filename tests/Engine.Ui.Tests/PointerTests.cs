/*
 * Sends synthetic pointer input to a headless screen and checks which handler gets it, what the
 * event carries and how a button reacts. Each test builds its elements and runs a frame first,
 * because hits are looked up among what was laid out and drawn. Buttons write their names to a
 * list, often one shared by several, so a single assertion shows both who was clicked and in what
 * order. RecordingHandler keeps the whole event where positions and cameras matter.
 */
namespace Engine.Ui.Tests;

[Collection("World")]
public sealed class PointerTests : UiTest
{
    private static readonly UiColor Grey = new(128, 128, 128);

    /// <summary>
    /// Passing the list of an earlier button makes both write to the same log; with null a new list
    /// is created and returned.
    /// </summary>
    private static (UiButton Button, List<string> Clicks) Button(SceneObject parent, string name, float x, float y, List<string>? clicks = null)
    {
        var image = Image(parent, name, x, y, 200, 80, Grey);
        var button = image.Owner.AddComponent<UiButton>();
        clicks ??= [];
        var log = clicks;
        button.Clicked.AddListener(() => log.Add(name));
        return (button, clicks);
    }

    [Fact]
    public void Topmost_element_takes_the_click()
    {
        var (root, _) = NewCanvas();
        var (_, clicks) = Button(root, "Below", 100, 100);
        Button(root, "Above", 150, 120, clicks);
        Frame();

        // The first point lies in both rectangles and the second in the lower one alone, since
        // "Above" starts at x = 150. This shows that "Below" works and was merely covered.
        Screen.Pointer.Click(new Vec2(200, 150));
        Screen.Pointer.Click(new Vec2(120, 110));

        Assert.Equal(["Above", "Below"], clicks);
    }

    [Fact]
    public void Inactive_and_hidden_elements_are_ignored()
    {
        var (root, _) = NewCanvas();
        var (_, clicks) = Button(root, "Below", 100, 100);
        // Three elements cover "Below", each out of play for a different reason: inactive, fully
        // transparent, or not a pointer target. Any one that still took the click would keep it
        // from "Below".
        var (inactive, _) = Button(root, "Inactive", 100, 100, clicks);
        inactive.Owner.SetActive(false);
        var (invisible, _) = Button(root, "Invisible", 100, 100, clicks);
        invisible.Owner.GetComponent<UiImage>()!.color = UiColor.Transparent;
        var (notTarget, _) = Button(root, "NotTarget", 100, 100, clicks);
        notTarget.Owner.GetComponent<UiImage>()!.pointerTarget = false;
        Frame();

        Screen.Pointer.Click(new Vec2(150, 150));

        Assert.Equal(["Below"], clicks);
    }

    [Fact]
    public void Element_made_inactive_after_it_was_drawn_is_ignored()
    {
        var (root, _) = NewCanvas();
        var (_, clicks) = Button(root, "Below", 100, 100);
        var (above, _) = Button(root, "Above", 100, 100, clicks);
        Frame();

        // No frame runs between this and the click, so the last drawn frame still contains
        // "Above". The pointer has to look at the active state when the click arrives.
        above.Owner.SetActive(false);
        Screen.Pointer.Click(new Vec2(150, 150));

        Assert.Equal(["Below"], clicks);
    }

    [Fact]
    public void Graphic_without_a_handler_blocks_what_lies_beneath()
    {
        var (root, _) = NewCanvas();
        var (_, clicks) = Button(root, "Below", 100, 100);
        // Partly transparent is still solid to the pointer, unlike the fully transparent image
        // above, and having no handler does not let the click through.
        Image(root, "Overlay", 0, 0, 1280, 720, new UiColor(0, 0, 0, 128));
        Frame();

        Screen.Pointer.Click(new Vec2(150, 150));

        Assert.Empty(clicks);
    }

    [Fact]
    public void Click_on_a_child_graphic_reaches_the_handler_above_it()
    {
        var (root, _) = NewCanvas();
        var (button, clicks) = Button(root, "Confirm", 100, 100);
        // The label covers the whole button and has no handler, so the click has to climb from the
        // label to its parent.
        Label(button.Owner, "OK", 200, 80);
        Frame();

        Screen.Pointer.Click(new Vec2(110, 110));

        Assert.Equal(["Confirm"], clicks);
    }

    [Fact]
    public void Press_and_release_on_different_handlers_is_no_click()
    {
        var (root, _) = NewCanvas();
        var (_, clicks) = Button(root, "A", 0, 0);
        Button(root, "B", 400, 0, clicks);
        Frame();

        // Both ends of the gesture hit a button, A at 0 to 200 and B at 400 to 600, yet neither
        // may report a click.
        Screen.Pointer.Press(new Vec2(10, 10));
        Screen.Pointer.Release(new Vec2(410, 10));

        Assert.Empty(clicks);
    }

    [Fact]
    public void Click_carries_the_screen_positions_and_the_press_camera()
    {
        var (root, _) = NewCanvas();
        var handler = Image(root, "Target", 100, 100, 200, 200, Grey).Owner.AddComponent<RecordingHandler>();
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<UiCamera>();
        camera.viewport = new UiRect(0.5f, 0, 0.5f, 1);
        var (viewRoot, viewCanvas) = NewCanvas("View");
        viewCanvas.camera = camera;
        viewCanvas.sortOrder = 1;
        var viewHandler = Image(viewRoot, "ViewTarget", 0, 0, 100, 100, Grey).Owner.AddComponent<RecordingHandler>();
        Frame();

        // The pointer moves between press and release but stays on the same target, so it still
        // counts as a click, and the two positions must be kept apart.
        Screen.Pointer.Press(new Vec2(150, 160));
        Screen.Pointer.Release(new Vec2(155, 170));
        // This is ten pixels into the right half of the screen, inside ViewTarget, which spans 640
        // to 740 there.
        Screen.Pointer.Click(new Vec2(650, 50));

        var click = Assert.Single(handler.Clicks);
        Assert.Equal(new Vec2(155, 170), click.ScreenPosition);
        Assert.Equal(new Vec2(150, 160), click.PressPosition);
        // A canvas drawn straight to the screen has no camera to report.
        Assert.Null(click.PressCamera);
        Assert.Same(camera, Assert.Single(viewHandler.Clicks).PressCamera);
    }

    [Fact]
    public void Button_tints_its_graphic_for_hover_and_press_and_ignores_clicks_when_not_interactable()
    {
        var (root, _) = NewCanvas();
        var (button, clicks) = Button(root, "Tinted", 100, 100);
        var graphic = button.Owner.GetComponent<UiImage>()!;
        Frame();

        Screen.Pointer.Move(new Vec2(150, 150));
        // The tint is read without a frame in between, so pointer events must change it at once.
        Assert.Equal(button.hoverColor, graphic.Tint);
        Screen.Pointer.Press(new Vec2(150, 150));
        Assert.Equal(button.pressedColor, graphic.Tint);
        Screen.Pointer.Release(new Vec2(150, 150));
        // After the release the pointer is still over the button, so the tint goes back to hover
        // and not to normal.
        Assert.Equal(button.hoverColor, graphic.Tint);
        Screen.Pointer.Move(new Vec2(900, 600));
        Assert.Equal(button.normalColor, graphic.Tint);

        button.interactable = false;
        Frame();
        Assert.Equal(button.disabledColor, graphic.Tint);
        Screen.Pointer.Click(new Vec2(150, 150));
        // The single entry comes from the press and release further up; the click on the disabled
        // button must add nothing.
        Assert.Equal(["Tinted"], clicks);
    }

    [Fact]
    public void Failing_listener_is_logged_and_the_pointer_keeps_working()
    {
        var (root, _) = NewCanvas();
        var (button, clicks) = Button(root, "Faulty", 100, 100);
        // The recording listener was added first and so has already run when this one throws.
        button.Clicked.AddListener(() => throw new InvalidOperationException("boom"));
        Frame();

        Screen.Pointer.Click(new Vec2(150, 150));
        Screen.Pointer.Click(new Vec2(150, 150));

        Assert.Equal(["Faulty", "Faulty"], clicks);
        // One error per click shows that the exception was caught each time and that the failing
        // listener stays attached.
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l.Contains("boom", StringComparison.Ordinal)));
    }

    private sealed class RecordingHandler : Component, IClickHandler
    {
        public List<PointerClick> Clicks { get; } = [];

        public void OnPointerClick(PointerClick click) => Clicks.Add(click);
    }
}
