namespace Engine.Events;

/// <summary>The listeners one subscriber owns, so it can remove all of them at once.</summary>
public sealed class EventGroup
{
    private readonly List<(Type Type, Action<IEventMessage> Listener)> _added = [];

    public EventGroup AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage
    {
        EventBus.AddListener(typeof(T), listener);
        _added.Add((typeof(T), listener));
        return this;
    }

    public void RemoveAllListeners()
    {
        foreach (var (type, listener) in _added)
        {
            EventBus.RemoveListener(type, listener);
        }
        _added.Clear();
    }
}
