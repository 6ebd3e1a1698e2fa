namespace DevHost.Configuration;

/// <summary>A settings record that tests and the control endpoint replace while requests read it.</summary>
public sealed class LiveSetting<T>(T initial)
    where T : class
{
    private T _value = initial;

    public T Value
    {
        get => Volatile.Read(ref _value);
        set => Volatile.Write(ref _value, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Applies a change atomically against concurrent changes, e.g. <c>Update(v => v with { Encrypt = true })</c>.</summary>
    public void Update(Func<T, T> change)
    {
        while (true)
        {
            T current = Value;
            T next = change(current) ?? throw new InvalidOperationException("a settings change returned null");
            if (ReferenceEquals(Interlocked.CompareExchange(ref _value, next, current), current))
            {
                return;
            }
        }
    }
}
