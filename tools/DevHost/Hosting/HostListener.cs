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
/// port then refuses connections) and on again on the same port.
/// </summary>
internal sealed class HostListener(HostRole role, int port, Action<WebApplication> configure) : IAsyncDisposable
{
    private WebApplication? _app;

    public HostRole Role { get; } = role;

    /// <summary>The bound port; a requested 0 is replaced by the port the system picked.</summary>
    public int Port { get; private set; } = port;

    public bool IsRunning => _app is not null;

    public string Url => $"http://127.0.0.1:{Port}";

    /// <summary>Picks a free port for a host that starts switched off, so its URL is known (and refuses) from the start.</summary>
    public void ReservePort()
    {
        if (Port != 0)
        {
            return;
        }

        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (_app is not null)
        {
            return;
        }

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
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
