namespace FirstPackage;

/// <summary>The outcome of the second crash reporter's dependency check: status 0 means available.</summary>
public readonly record struct DependencyCheck(int Status, string StatusName)
{
    public const int Available = 0;

    public bool IsAvailable => Status == Available;
}
