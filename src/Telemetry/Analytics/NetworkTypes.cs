namespace Telemetry;

/// <summary>The kinds of network over which the analytics client may upload.</summary>
[Flags]
public enum NetworkTypes
{
    None = 0,
    Cellular2G = 1,
    Cellular3G = 2,
    Cellular4G = 4,
    Wifi = 8,
    Cellular5G = 16,

    /// <summary>A cabled or otherwise non-wireless desktop connection.</summary>
    Wired = 32,

    All = 255,
}
