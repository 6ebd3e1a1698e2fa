namespace Engine.Ui;

/// <summary>A component that shows whether the pointer is over it and whether it is being pressed.</summary>
public interface IPointerFeedback
{
    void OnPointerState(bool hovered, bool pressed);
}
