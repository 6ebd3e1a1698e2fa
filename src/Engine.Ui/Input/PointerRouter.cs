namespace Engine.Ui;

/// <summary>A graphic as the last frame drew it: where it was on the screen, and through which camera.</summary>
internal readonly record struct HitTarget(UiGraphic Graphic, UiRect ScreenRect, UiCamera? Camera);

/// <summary>
/// Routes the pointer to the interface as the last frame drew it. The topmost graphic under the pointer
/// that takes hits (active, visible, a pointer target) decides: the nearest click handler on its object or
/// above it gets the click, so a graphic without one blocks what lies beneath. A click is a press and a
/// release that reach the same handler. Positions are window pixels from the top-left corner.
/// </summary>
public sealed class PointerRouter
{
    private List<HitTarget> _targets = [];
    private IPointerFeedback? _hovered;
    private IPointerFeedback? _pressedFeedback;
    private IClickHandler? _pressedHandler;
    private Vec2 _pressPosition;
    private UiCamera? _pressCamera;

    public Vec2 Position { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>The topmost graphic at <paramref name="screenPoint"/> that takes pointer hits, if any.</summary>
    public UiGraphic? GraphicAt(Vec2 screenPoint) => HitAt(screenPoint)?.Graphic;

    public void Move(Vec2 screenPoint)
    {
        Position = screenPoint;
        var hit = HitAt(screenPoint);
        var hovered = hit is null ? null : FindUp<IPointerFeedback>(hit.Value.Graphic);
        if (!ReferenceEquals(hovered, _hovered))
        {
            var previous = _hovered;
            _hovered = hovered;
            Notify(previous);
            Notify(hovered);
        }
    }

    /// <summary>The pointer left the window: nothing is hovered any more.</summary>
    public void Leave()
    {
        var previous = _hovered;
        _hovered = null;
        Notify(previous);
    }

    public void Press(Vec2 screenPoint)
    {
        Move(screenPoint);
        IsPressed = true;
        var hit = HitAt(screenPoint);
        _pressPosition = screenPoint;
        _pressCamera = hit?.Camera;
        _pressedHandler = hit is null ? null : FindUp<IClickHandler>(hit.Value.Graphic);
        _pressedFeedback = _hovered;
        Notify(_pressedFeedback);
    }

    public void Release(Vec2 screenPoint)
    {
        Move(screenPoint);
        IsPressed = false;
        var pressed = _pressedHandler;
        var feedback = _pressedFeedback;
        _pressedHandler = null;
        _pressedFeedback = null;
        Notify(feedback);
        var hit = HitAt(screenPoint);
        var handler = hit is null ? null : FindUp<IClickHandler>(hit.Value.Graphic);
        if (pressed is null || !ReferenceEquals(pressed, handler))
        {
            return;
        }
        var click = new PointerClick(screenPoint, _pressPosition, _pressCamera);
        Guard(handler, () => handler.OnPointerClick(click));
    }

    /// <summary>A press and a release at one point.</summary>
    public void Click(Vec2 screenPoint)
    {
        Press(screenPoint);
        Release(screenPoint);
    }

    internal void SetTargets(List<HitTarget> targets) => _targets = targets;

    private HitTarget? HitAt(Vec2 p)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            var g = t.Graphic;
            if (t.ScreenRect.Contains(p) && !g.IsDestroyed && g.pointerTarget && g.IsVisible && g.Owner.ActiveInHierarchy)
            {
                return t;
            }
        }
        return null;
    }

    private static T? FindUp<T>(UiGraphic graphic) where T : class
    {
        for (var obj = graphic.Owner; obj is not null; obj = obj.Parent)
        {
            if (obj.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private void Notify(IPointerFeedback? feedback)
    {
        if (feedback is null || feedback is Component { IsDestroyed: true })
        {
            return;
        }
        var hovered = ReferenceEquals(feedback, _hovered);
        var pressed = ReferenceEquals(feedback, _pressedFeedback);
        Guard(feedback, () => feedback.OnPointerState(hovered, pressed));
    }

    // A handler's fault is its own: it is logged, and the pointer keeps working.
    private static void Guard(object handler, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{handler.GetType().FullName} failed while handling the pointer: {e}");
        }
    }
}
