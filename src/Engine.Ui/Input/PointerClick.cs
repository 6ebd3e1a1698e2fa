namespace Engine.Ui;

/// <summary>
/// One click: where the pointer was released and pressed, in window pixels from the top-left corner,
/// and the camera of the canvas that was pressed (null for a canvas drawn over the whole screen).
/// </summary>
public sealed record PointerClick(Vec2 ScreenPosition, Vec2 PressPosition, UiCamera? PressCamera);
