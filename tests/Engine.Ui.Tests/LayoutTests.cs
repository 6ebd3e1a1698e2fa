/*
 * Follows a rectangle from anchors to canvas units to screen pixels, and a pointer position back
 * again. Placement and scale are tested by calling Place and ScaleFor directly, with no canvas or
 * frame. The other tests build a canvas and run a frame, because Rect, ScreenRect and
 * ScreenPointToLocalPoint depend on the result of a layout pass; the last one shows what happens
 * without it.
 */
namespace Engine.Ui.Tests;

[Collection("World")]
public sealed class LayoutTests : UiTest
{
    /// <summary>
    /// The columns are anchors, pivot, size, offset and expected rectangle, with y growing
    /// downwards. Anchors are fractions of the parent, in the order left, top, right, bottom, and
    /// the size is added to the span between them: stretched, 1000 - 40 = 960. The pivot says which
    /// point of the box lands on the anchor point plus offset. Pinned to the right edge, x = 1000 -
    /// 10 - 80 = 910 and y = 250 - 20 = 230.
    /// </summary>
    public static TheoryData<Anchors, Vec2, Vec2, Vec2, UiRect> Placements => new()
    {
        // A fixed-size box in the middle of a 1000x500 parent.
        { Anchors.Center, new Vec2(0.5f, 0.5f), new Vec2(200, 100), Vec2.Zero, new UiRect(400, 200, 200, 100) },
        // Stretched with a 20-unit margin on every side: the size shrinks the anchored span.
        { Anchors.Stretch, new Vec2(0.5f, 0.5f), new Vec2(-40, -40), Vec2.Zero, new UiRect(20, 20, 960, 460) },
        // Pinned to the top-left corner by its own top-left, then moved.
        { new Anchors(0, 0, 0, 0), Vec2.Zero, new Vec2(50, 30), new Vec2(10, 20), new UiRect(10, 20, 50, 30) },
        // Pinned to the right edge's middle by its right edge, 10 units in.
        { new Anchors(1, 0.5f, 1, 0.5f), new Vec2(1, 0.5f), new Vec2(80, 40), new Vec2(-10, 0), new UiRect(910, 230, 80, 40) },
        // Full width, fixed height at the bottom.
        { new Anchors(0, 1, 1, 1), new Vec2(0.5f, 1), new Vec2(0, 60), Vec2.Zero, new UiRect(0, 440, 1000, 60) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Places_a_rectangle_by_anchors_pivot_size_and_offset(Anchors anchors, Vec2 pivot, Vec2 size, Vec2 offset, UiRect expected)
    {
        var layout = new SceneObject("Box").AddComponent<RectLayout>();
        layout.anchors = anchors;
        layout.pivot = pivot;
        layout.size = size;
        layout.offset = offset;

        Assert.Equal(expected, layout.Place(new UiRect(0, 0, 1000, 500)));
    }

    /// <summary>
    /// The scale is (width / 1280)^(1 - match) * (height / 720)^match. At 2560x720 the ratios are 2
    /// and 1, so a match of 0.5 gives the square root of 2, where a plain average would give 1.5. A
    /// match of 7 gives the same result as 1, so values above the range are clamped.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.4142135f)]
    [InlineData(640, 720, 0.5f, 0.70710677f)]
    [InlineData(2560, 720, 7f, 1f)]
    public void Canvas_scaler_blends_width_and_height_on_a_log_scale(int width, int height, float match, float expected)
    {
        var scaler = new SceneObject("Canvas").AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vec2(1280, 720);
        scaler.widthOrHeightMatch = match;

        Assert.Equal(expected, scaler.ScaleFor(width, height), 4);
    }

    [Fact]
    public void Layout_pass_places_nested_rectangles_in_canvas_units_and_scales_them_to_the_screen()
    {
        Screen.Resize(2560, 1440);
        var (root, canvas) = NewCanvas(referenceResolution: new Vec2(1280, 720));
        var panel = Child(root, "Panel", 100, 50, 400, 300);
        // Nested offsets add up in canvas units, 100 + 10 and 50 + 20, and the scale of 2 then
        // turns (110, 70) into pixel (220, 140).
        var inner = Child(panel, "Inner", 10, 20, 30, 40).GetComponent<RectLayout>()!;

        Frame();

        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new UiRect(0, 0, 1280, 720), canvas.Rect);
        Assert.Equal(new UiRect(110, 70, 30, 40), inner.Rect);
        Assert.Equal(new UiRect(220, 140, 60, 80), inner.ScreenRect);
        // The resized screen must also show in the width that the engine reports to other code.
        Assert.Equal(2560, AppInfo.ScreenWidth);
    }

    /// <summary>
    /// The box covers 100 to 180 across and 60 to 140 down, and the point is (125, 80). With the
    /// pivot in the middle, at (140, 100), the local point is (-15, -20); with it at the bottom
    /// right, (180, 140), it is (-55, -60).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 25f, 20f)]
    [InlineData(0.5f, 0.5f, -15f, -20f)]
    [InlineData(1f, 1f, -55f, -60f)]
    public void Screen_point_converts_to_a_point_relative_to_the_pivot(float pivotX, float pivotY, float localX, float localY)
    {
        Screen.Resize(2560, 1440);
        var (root, _) = NewCanvas(referenceResolution: new Vec2(1280, 720));
        var layout = Child(root, "Box", 100, 60, 80, 80).GetComponent<RectLayout>()!;
        layout.pivot = new Vec2(pivotX, pivotY);
        // Keep the box where it is whatever the pivot: the offset moves the pivot point.
        layout.offset = new Vec2(100 + (pivotX * 80), 60 + (pivotY * 80));
        Frame();

        // The canvas point (125, 80), at twice the scale on the screen.
        Assert.True(layout.ScreenPointToLocalPoint(new Vec2(250, 160), null, out var local));
        Assert.Equal(new Vec2(localX, localY), local);
    }

    [Fact]
    public void Canvas_seen_through_a_camera_fills_its_viewport()
    {
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<UiCamera>();
        // The viewport is given in fractions of the screen, so this is the right half: x from 640,
        // 640 wide, full height.
        camera.viewport = new UiRect(0.5f, 0, 0.5f, 1);
        var (root, canvas) = NewCanvas();
        canvas.camera = camera;
        var layout = Child(root, "Box", 10, 10, 100, 100).GetComponent<RectLayout>()!;
        layout.pivot = Vec2.Zero;
        Frame();

        Assert.Equal(new UiRect(640, 0, 640, 720), canvas.ScreenArea);
        Assert.Equal(new UiRect(650, 10, 100, 100), layout.ScreenRect);
        // The box starts at pixel (650, 10), since the canvas has no scaler and begins at 640. The
        // point is therefore (10, 20) from its top left pivot.
        Assert.True(layout.ScreenPointToLocalPoint(new Vec2(660, 30), camera, out var local));
        Assert.Equal(new Vec2(10, 20), local);
    }

    [Fact]
    public void Rectangle_that_was_never_laid_out_converts_no_point()
    {
        var layout = new SceneObject("Loose").AddComponent<RectLayout>();

        // With no layout pass there is no place on the screen to measure from, so the method
        // reports failure through its result and does not throw.
        Assert.False(layout.ScreenPointToLocalPoint(new Vec2(5, 5), null, out _));
    }
}
