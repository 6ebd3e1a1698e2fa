using Engine;
using Engine.Ui;

namespace SampleGame;

/// <summary>Lets its graphic breathe: the opacity swings smoothly between two values.</summary>
public sealed class Pulse : Component
{
    public float minAlpha = 0.55f;
    public float maxAlpha = 1f;

    /// <summary>Seconds from full to faint and back.</summary>
    public float period = 3;

    private UiGraphic? _graphic;
    private UiColor _color;

    protected override void OnStarted()
    {
        _graphic = Owner.GetComponent<UiGraphic>();
        _color = _graphic?.color ?? UiColor.White;
    }

    protected override void OnFrame()
    {
        if (_graphic is null || period <= 0)
        {
            return;
        }
        var wave = 0.5 + (0.5 * Math.Cos(2 * Math.PI * Clock.Seconds / period));
        var alpha = minAlpha + ((maxAlpha - minAlpha) * wave);
        _graphic.color = _color with { A = (byte)Math.Clamp(Math.Round(_color.A * alpha), 0, 255) };
    }
}
