namespace Engine.Events;

/// <summary>
/// Synchronous typed messages. A message reaches the listeners registered for exactly its type,
/// newest listener first; a listener's exception reaches the sender. Main thread only.
/// </summary>
public static class EventBus
{
    private static readonly Dictionary<Type, List<Action<IEventMessage>>> Listeners = [];

    public static bool IsInitialized { get; private set; }

    public static void Initialize() => IsInitialized = true;

    public static void AddListener(Type messageType, Action<IEventMessage> listener)
    {
        if (!typeof(IEventMessage).IsAssignableFrom(messageType))
        {
            throw new ArgumentException($"'{messageType.FullName}' is not an event message type.", nameof(messageType));
        }
        if (!Listeners.TryGetValue(messageType, out var list))
        {
            Listeners[messageType] = list = [];
        }
        list.Add(listener);
    }

    public static void RemoveListener(Type messageType, Action<IEventMessage> listener)
    {
        if (Listeners.TryGetValue(messageType, out var list))
        {
            list.Remove(listener);
        }
    }

    public static int ListenerCount(Type messageType) => Listeners.TryGetValue(messageType, out var list) ? list.Count : 0;

    public static void Send(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!IsInitialized)
        {
            throw new InvalidOperationException($"The event bus is not initialised; cannot send {message.GetType().FullName}.");
        }
        if (!Listeners.TryGetValue(message.GetType(), out var list) || list.Count == 0)
        {
            return;
        }
        // A snapshot, so listeners may add or remove listeners (or send again) during delivery.
        var snapshot = list.ToArray();
        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            snapshot[i](message);
        }
    }

    internal static void Reset()
    {
        Listeners.Clear();
        IsInitialized = false;
    }
}
