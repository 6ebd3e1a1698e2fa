namespace Engine.States;

/// <summary>One state of a <see cref="StateMachine"/>: created once, then entered, updated each frame and exited.</summary>
public interface IStateNode
{
    void OnCreate(StateMachine machine);

    void OnEnter();

    void OnUpdate();

    void OnExit();
}
