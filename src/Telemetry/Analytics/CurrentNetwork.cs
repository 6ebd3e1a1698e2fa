using System.Net.NetworkInformation;

namespace Telemetry;

/// <summary>The kind of network a desktop is on: Wi-Fi when a wireless interface is up, wired otherwise.</summary>
internal static class CurrentNetwork
{
    public static NetworkTypes Detect()
    {
        try
        {
            var wireless = NetworkInterface.GetAllNetworkInterfaces()
                .Any(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType == NetworkInterfaceType.Wireless80211);
            return wireless ? NetworkTypes.Wifi : NetworkTypes.Wired;
        }
        catch (NetworkInformationException)
        {
            // Interfaces that cannot be listed say nothing about the link; a failed upload keeps its events anyway.
            return NetworkTypes.Wired;
        }
    }
}
