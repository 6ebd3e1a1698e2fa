namespace DevHost.Configuration;

/// <summary>Loopback ports of the four hosts; 0 lets the system pick a free port.</summary>
public sealed record HostPorts
{
    public int Service { get; init; }

    public int Geolocation { get; init; }

    public int Main { get; init; }

    public int Fallback { get; init; }

    public int For(HostRole role) => role switch
    {
        HostRole.Service => Service,
        HostRole.Geolocation => Geolocation,
        HostRole.Main => Main,
        HostRole.Fallback => Fallback,
        _ => throw new ArgumentOutOfRangeException(nameof(role), role, null),
    };
}
