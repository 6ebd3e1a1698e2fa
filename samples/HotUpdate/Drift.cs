using Engine;
using Engine.Ui;

namespace SampleGame;

/// <summary>Moves its rectangle slowly to and fro around where the scene placed it, on a sine path.</summary>
public sealed class Drift : Component
{
    /// <summary>The largest distance from the resting place, in canvas units, per axis.</summary>
    public Vec2 amplitude = new(40, 20);

    /// <summary>Seconds for one whole swing.</summary>
    public float period = 10;

    /// <summary>Where in its swing (0..1) the object starts, so several drifting objects do not move in step.</summary>
    public float phase;

    private RectLayout? _layout;
    private Vec2 _rest;

    protected override void OnStarted()
    {
        _layout = Owner.GetComponent<RectLayout>();
        _rest = _layout?.offset ?? Vec2.Zero;
    }

    protected override void OnFrame()
    {
        if (_layout is null || period <= 0)
        {
            return;
        }
        var angle = 2 * Math.PI * ((Clock.Seconds / period) + phase);
        // The vertical swing runs at half speed, so the path is a slow figure of eight rather than a line.
        _layout.offset = new Vec2(_rest.X + (amplitude.X * (float)Math.Sin(angle)), _rest.Y + (amplitude.Y * (float)Math.Sin(angle / 2)));
    }
}
