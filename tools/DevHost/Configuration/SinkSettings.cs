namespace DevHost.Configuration;

/// <summary>How a recording sink answers.</summary>
public sealed record SinkSettings
{
    /// <summary>0 accepts what arrives; any other value is the status with which every post is refused (still recorded).</summary>
    public int RefuseStatus { get; init; }
}
