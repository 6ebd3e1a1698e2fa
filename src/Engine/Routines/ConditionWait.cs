namespace Engine;

/// <summary>A wait that ends once the condition holds; a routine tests it once per frame.</summary>
public sealed class ConditionWait(Func<bool> condition) : IWaitable
{
    public bool IsDone => condition();
}
