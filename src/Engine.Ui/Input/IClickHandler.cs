namespace Engine.Ui;

/// <summary>A component that takes pointer clicks on the graphics of its object and of the objects below it.</summary>
public interface IClickHandler
{
    void OnPointerClick(PointerClick click);
}
