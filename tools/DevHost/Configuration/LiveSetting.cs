namespace DevHost.Configuration;

/// <summary>A settings record that tests and the control endpoint replace while requests read it.</summary>
public sealed class LiveSetting<T>
    where T : class, ICheckedSettings
{
    private T _value;

    public LiveSetting(T initial)
    {
        initial.Validate();
        _value = initial;
    }

    public T Value
    {
        get => Volatile.Read(ref _value);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            Volatile.Write(ref _value, value);
        }
    }

    /// <summary>Applies a change atomically (refusing values that cannot work with <see cref="ArgumentException"/>) against concurrent changes, e.g. <c>Update(v => v with { Encrypt = true })</c>.</summary>
    public void Update(Func<T, T> change)
    {
        while (true)
        {
            T current = Value;
            T next = change(current) ?? throw new ArgumentException("a settings change returned null");
            next.Validate();
            if (ReferenceEquals(Interlocked.CompareExchange(ref _value, next, current), current))
            {
                return;
            }
        }
    }
}
