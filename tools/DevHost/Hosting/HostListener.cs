using System.Net;
using System.Net.Sockets;
using DevHost.Configuration;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace DevHost.Hosting;

/// <summary>
/// One host on its own loopback port, as its own web application, so it can be switched off (the
/// port then refuses connections) and on again on the same port. While off, the port stays bound
/// without listening, so no other server on this machine can take it in the meantime.
/// </summary>
internal sealed class HostListener(HostRole role, int port, Action<WebApplication> configure) : IAsyncDisposable
{
    private WebApplication? _app;
    private Socket? _reservation;

    public HostRole Role { get; } = role;

    /// <summary>The bound port; a requested 0 is replaced by the port the system picked.</summary>
    public int Port { get; private set; } = port;

    public bool IsRunning => _app is not null;

    public string Url => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Holds the port while the host is off (a requested 0 picks a free one), so its URL is known and
    /// refuses connections. A port that cannot be held (another program took it) is left as it is.
    /// </summary>
    public void ReservePort()
    {
        if (_reservation is not null || _app is not null)
        {
            return;
        }

        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, Port));

            // The runtime binds with address reuse on, which would let a listener share the port.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
            Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            _reservation = socket;
        }
        catch (SocketException) when (Port != 0)
        {
            socket.Dispose();
        }
    }

    private void ReleasePort()
    {
        _reservation?.Dispose();
        _reservation = null;
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (_app is not null)
        {
            return;
        }

        ReleasePort();
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "DevHost" });
        int requested = Port;
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, requested);
            kestrel.AddServerHeader = false;

            // Trickle faults send far below Kestrel's minimum data rates on purpose.
            kestrel.Limits.MinResponseDataRate = null;
            kestrel.Limits.MinRequestBodyDataRate = null;
        });
        builder.Services.AddRoutingCore();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(2));

        WebApplication app = builder.Build();
        configure(app);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (Exception e)
        {
            await app.DisposeAsync();
            ReservePort();
            throw new IOException($"{Role} host cannot listen on 127.0.0.1:{requested}: {e.Message}", e);
        }

        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.Single()
            ?? throw new InvalidOperationException($"{Role} host reports no address");
        Port = new Uri(bound).Port;
        _app = app;
    }

    public async Task StopAsync()
    {
        if (_app is not { } app)
        {
            return;
        }

        _app = null;
        await app.StopAsync();
        await app.DisposeAsync();
        ReservePort();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        ReleasePort();
    }
}
