using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A loopback port that refuses connections for as long as this is held: the port stays bound without
/// listening, so no server started in parallel by another test can be given it.
/// </summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

        // The runtime binds with address reuse on, which would let a listener share the port.
        _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>Frees the port, for a test that then starts a server on it.</summary>
    public void Dispose() => _socket.Dispose();
}
