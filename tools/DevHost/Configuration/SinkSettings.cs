namespace DevHost.Configuration;

/// <summary>How a recording sink answers.</summary>
public sealed record SinkSettings : ICheckedSettings
{
    /// <summary>0 accepts what arrives; any other value is the status with which every post is refused (still recorded).</summary>
    public int RefuseStatus { get; init; }

    public void Validate()
    {
        if (RefuseStatus != 0 && RefuseStatus is < 400 or > 599)
        {
            throw new ArgumentException("a sink's refuseStatus is 0 (accept) or a status from 400 to 599");
        }
    }
}
