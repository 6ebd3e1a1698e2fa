/*
 * Lays out and draws in a single walk of the hierarchy. Draw sets each root canvas's scale and
 * screen area, then Visit places an object, applies its controls, draws its graphics and descends
 * into its children with the rectangle just computed. DrawGraphic appends to the target list in
 * drawing order, which is why PointerRouter searches that list from its end.
 */
using SkiaSharp;

namespace Engine.Ui;

/// <summary>
/// One pass over the loaded interface: lays every active canvas out, rebuilds label meshes that changed,
/// draws in order (canvases by sort order, then parents before children, earlier siblings first) and
/// records what it drew for the pointer.
/// </summary>
internal sealed class UiRenderer
{
    private List<HitTarget> _targets = [];
    /// <summary>
    /// The two lists swap on each Draw, so the list returned last time stays intact during the next
    /// pass and is cleared only by the one after.
    /// </summary>
    private List<HitTarget> _spare = [];

    /// <summary>Draws the world onto <paramref name="canvas"/> and returns the graphics it drew, topmost last.</summary>
    public List<HitTarget> Draw(SKCanvas canvas, int width, int height)
    {
        (_targets, _spare) = (_spare, _targets);
        _targets.Clear();
        // OrderBy is stable, so canvases with equal sortOrder keep the order in which they were
        // found.
        var roots = World.FindComponents<UiCanvas>()
            .Where(c => !HasCanvasAbove(c.Owner))
            .OrderBy(c => c.sortOrder)
            .ToList();
        foreach (var ui in roots)
        {
            var area = UiCamera.ScreenArea(ui.camera, width, height);
            var scaler = ui.Owner.GetComponent<CanvasScaler>();
            // The scaler sees the viewport, not the window: a 640 pixel wide area with a 1280
            // reference width and match 0 gives 0.5. This must be set before ui.Rect is read,
            // which divides by it.
            ui.ScaleFactor = scaler?.ScaleFor(area.Width, area.Height) ?? 1;
            ui.ScreenArea = area;
            canvas.Save();
            if (ui.camera is not null)
            {
                canvas.ClipRect(new SKRect(area.X, area.Y, area.Right, area.Bottom));
            }
            // Translating before scaling keeps the area's offset in window pixels.
            canvas.Translate(area.X, area.Y);
            canvas.Scale(ui.ScaleFactor);
            Visit(canvas, ui.Owner, ui.Rect, ui, isRoot: true);
            canvas.Restore();
        }
        return _targets;
    }

    private void Visit(SKCanvas canvas, SceneObject obj, UiRect parentRect, UiCanvas ui, bool isRoot)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        var layout = obj.GetComponent<RectLayout>() ?? obj.GetComponent<UiGraphic>()?.Layout;
        // A root fills its canvas whatever its own anchors say, and an object without a layout
        // passes its parent's rectangle on to its children.
        var rect = isRoot || layout is null ? parentRect : layout.Place(parentRect);
        if (layout is not null)
        {
            layout.Rect = rect;
            layout.Canvas = ui;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiSlider slider:
                    // Sets the fill's anchors before the children are visited, so a fill below the
                    // slider is placed by the current value in this same pass.
                    slider.ApplyValue();
                    break;
                case UiButton button:
                    button.ApplyTint();
                    break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic graphic && layout is not null)
            {
                DrawGraphic(canvas, graphic, layout, ui);
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(canvas, children[i], rect, ui, isRoot: false);
        }
    }

    private void DrawGraphic(SKCanvas canvas, UiGraphic graphic, RectLayout layout, UiCanvas ui)
    {
        var local = layout.LocalRect;
        try
        {
            if (graphic is UiLabel label)
            {
                // Comes before the visibility test, so a fully transparent label is still brought
                // up to date.
                label.RebuildIfChanged(local);
            }
            if (!graphic.IsVisible)
            {
                return;
            }
            var pivot = layout.PivotPoint;
            canvas.Save();
            try
            {
                canvas.Translate(pivot.X, pivot.Y);
                graphic.Draw(canvas, local);
            }
            finally
            {
                canvas.Restore();
            }
        }
        catch (Exception e)
        {
            // One failing graphic is logged and gets no hit target, while the rest of the
            // interface is still drawn; the inner finally has already restored the canvas
            // transform.
            Log.Error($"{graphic.GetType().FullName} on '{graphic.Name}' failed to draw: {e}");
            return;
        }
        if (graphic.pointerTarget)
        {
            _targets.Add(new HitTarget(graphic, layout.ScreenRect, ui.camera));
        }
    }

    // A canvas inside another canvas is laid out as part of the outer one.
    private static bool HasCanvasAbove(SceneObject obj)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiCanvas>() is not null)
            {
                return true;
            }
        }
        return false;
    }
}
