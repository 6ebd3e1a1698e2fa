using System.Net;
using System.Net.Sockets;

namespace DevHost.Tests;

/// <summary>Recognising how a request failed on the wire.</summary>
internal static class Connections
{
    public static async Task AssertRefusedAsync(HttpClient http, string url)
    {
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(url));
        Assert.Equal(HttpRequestError.ConnectionError, error.HttpRequestError);
    }

    /// <summary>A switched-off host keeps its port: no other server can start listening on it.</summary>
    public static void AssertPortHeld(string url)
    {
        var intruder = new TcpListener(IPAddress.Loopback, new Uri(url).Port);
        var error = Assert.Throws<SocketException>(intruder.Start);
        Assert.Equal(SocketError.AddressAlreadyInUse, error.SocketErrorCode);
        intruder.Dispose();
    }
}
