namespace Engine.Events;

/// <summary>Marker of a message that can be sent on the event bus.</summary>
public interface IEventMessage
{
}
