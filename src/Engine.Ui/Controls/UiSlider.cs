namespace Engine.Ui;

/// <summary>
/// A bar that shows a value from 0 to 1: its <see cref="fill"/> rectangle stretches from the left edge of
/// the fill's parent to <see cref="value"/> of its width. Values outside 0..1 are shown clamped.
/// </summary>
public sealed class UiSlider : Component
{
    public float value;

    /// <summary>The fill image's rectangle; its left and right anchors are set from the value.</summary>
    public RectLayout? fill;

    /// <summary>The value as shown: <see cref="value"/> clamped to 0..1 (NaN shows as 0).</summary>
    public float ShownValue => float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);

    /// <summary>Called by the layout pass before the slider's children are placed.</summary>
    internal void ApplyValue()
    {
        if (fill is null || fill.IsDestroyed)
        {
            return;
        }
        var a = fill.anchors;
        fill.anchors = new Anchors(0, a.Top, ShownValue, a.Bottom);
    }
}
