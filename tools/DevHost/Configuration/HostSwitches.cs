namespace DevHost.Configuration;

/// <summary>Which hosts listen at start; a switched-off host refuses connections. The service host always listens.</summary>
public sealed record HostSwitches
{
    public bool Geolocation { get; init; } = true;

    public bool Main { get; init; } = true;

    public bool Fallback { get; init; } = true;

    public bool For(HostRole role) => role switch
    {
        HostRole.Service => true,
        HostRole.Geolocation => Geolocation,
        HostRole.Main => Main,
        HostRole.Fallback => Fallback,
        _ => throw new ArgumentOutOfRangeException(nameof(role), role, null),
    };
}
