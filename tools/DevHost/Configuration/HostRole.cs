namespace DevHost.Configuration;

/// <summary>The four loopback hosts that DevHost runs, each on its own port.</summary>
public enum HostRole
{
    /// <summary>Version service, analytics and crash-report sinks, and the control endpoint.</summary>
    Service,

    /// <summary>The IP-geolocation service ("/json").</summary>
    Geolocation,

    /// <summary>The main resource host.</summary>
    Main,

    /// <summary>The fallback resource host.</summary>
    Fallback,
}
