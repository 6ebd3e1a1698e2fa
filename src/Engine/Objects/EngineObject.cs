namespace Engine;

/// <summary>Base of everything the engine owns: a name, a destroyed state and a text form.</summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed; destroyed objects count as missing.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The engine's test for a missing object: null and destroyed objects are both missing.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object (with its children and components) or a single component.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        obj.DestroyNow();
    }

    private protected abstract void DestroyNow();

    private protected void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().FullName})";
}
