namespace Engine.Ui;

/// <summary>
/// A clickable control: a press and release over it calls the listeners of <see cref="Clicked"/>. Its
/// <see cref="target"/> graphic (by default the graphic on the same object) is tinted by state.
/// </summary>
public class UiButton : Component, IClickHandler, IPointerFeedback
{
    public UiGraphic? target;
    public bool interactable = true;
    public UiColor normalColor = UiColor.White;
    public UiColor hoverColor = new(235, 240, 250);
    public UiColor pressedColor = new(200, 205, 215);
    public UiColor disabledColor = new(200, 200, 200, 128);

    private bool _hovered;
    private bool _pressed;

    /// <summary>Listeners called on each click while the button is interactable.</summary>
    public UiEvent Clicked { get; } = new();

    public void OnPointerClick(PointerClick click)
    {
        if (interactable)
        {
            Clicked.Invoke();
        }
    }

    public void OnPointerState(bool hovered, bool pressed)
    {
        _hovered = hovered;
        _pressed = pressed;
        ApplyTint();
    }

    /// <summary>The tint for the current state; the renderer applies it every frame, so a change of <see cref="interactable"/> shows at once.</summary>
    internal void ApplyTint()
    {
        var graphic = target ?? Owner.GetComponent<UiGraphic>();
        if (graphic is null)
        {
            return;
        }
        graphic.Tint = !interactable ? disabledColor : _pressed && _hovered ? pressedColor : _hovered ? hoverColor : normalColor;
    }
}
