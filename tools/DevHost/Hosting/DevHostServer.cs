using System.Text.Json;
using DevHost.Configuration;
using DevHost.Control;
using DevHost.Faults;
using DevHost.Geolocation;
using DevHost.Resources;
using DevHost.Secrets;
using DevHost.Sinks;
using DevHost.VersionService;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevHost.Hosting;

/// <summary>
/// DevHost in-process: the version service, the geolocation service, the main and fallback resource
/// hosts and the analytics and crash-report sinks, each on 127.0.0.1. Start it with
/// <see cref="StartAsync"/>, read <see cref="Urls"/>, change answers and faults while it runs,
/// and dispose it to stop every host.
/// </summary>
public sealed class DevHostServer : IAsyncDisposable
{
    private static readonly HostRole[] Roles = Enum.GetValues<HostRole>();

    private readonly DevHostOptions _options;
    private readonly DataFolder _data;
    private readonly DevHostLog _log;
    private readonly Dictionary<HostRole, HostListener> _hosts = [];
    private readonly SemaphoreSlim _switching = new(1, 1);

    private DevHostServer(DevHostOptions options, DataFolder data, DemoSecrets secrets)
    {
        _options = options;
        _data = data;
        _log = new DevHostLog(options.Log);
        Secrets = secrets;
        Version = new LiveSetting<VersionSettings>(options.Version);
        Geolocation = new LiveSetting<GeolocationSettings>(options.Geolocation);
        Analytics = new RecordingSink("analytics", options.Analytics, _log);
        CrashReports = new RecordingSink("crash-reports", options.CrashReports, _log);
        Faults.ReplaceAll(options.Faults);
        foreach (HostRole role in Roles)
        {
            _hosts[role] = new HostListener(role, options.Ports.For(role), app => Configure(app, role));
        }
    }

    /// <summary>The demo signing salt and payload key text that this server checks and encrypts with.</summary>
    public DemoSecrets Secrets { get; }

    /// <summary>The version service's answer; replace or <c>Update</c> it at any time.</summary>
    public LiveSetting<VersionSettings> Version { get; }

    /// <summary>The geolocation service's answer; replace or <c>Update</c> it at any time.</summary>
    public LiveSetting<GeolocationSettings> Geolocation { get; }

    public FaultTable Faults { get; } = new();

    public RecordingSink Analytics { get; }

    public RecordingSink CrashReports { get; }

    /// <summary>The base URLs; a host that is switched off keeps its URL, which then refuses connections.</summary>
    public DevHostUrls Urls => new(_hosts[HostRole.Service].Url, _hosts[HostRole.Geolocation].Url, _hosts[HostRole.Main].Url, _hosts[HostRole.Fallback].Url);

    /// <summary>
    /// Starts every host that the options switch on (ports 0 pick free ports). Throws
    /// <see cref="DirectoryNotFoundException"/>, <see cref="InvalidDataException"/>, <see cref="ArgumentException"/>
    /// or <see cref="IOException"/> with a message naming what is wrong; nothing is left running then.
    /// </summary>
    public static async Task<DevHostServer> StartAsync(DevHostOptions options, CancellationToken cancellationToken = default)
    {
        var data = new DataFolder(options.DataFolder);
        string secretsPath = options.SecretsFile is null
            ? DemoSecrets.DefaultPath
            : Path.GetFullPath(Path.Combine(data.FullPath, options.SecretsFile));
        var server = new DevHostServer(options, data, DemoSecrets.Load(secretsPath));
        try
        {
            foreach (HostListener host in server._hosts.Values)
            {
                if (options.Hosts.For(host.Role))
                {
                    await host.StartAsync(cancellationToken);
                    server._log.Write($"[{host.Role}] listening on {host.Url}");
                }
                else
                {
                    host.ReservePort();
                    server._log.Write($"[{host.Role}] switched off ({host.Url} refuses connections)");
                }
            }
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        return server;
    }

    public bool IsRunning(HostRole role) => _hosts[role].IsRunning;

    /// <summary>Switches a host off (its port then refuses connections) or on again on the same port. The service host stays on.</summary>
    public async Task SetHostEnabledAsync(HostRole role, bool enabled, CancellationToken cancellationToken = default)
    {
        if (role == HostRole.Service)
        {
            throw new InvalidOperationException("the service host carries the control endpoint and cannot be switched off");
        }

        await _switching.WaitAsync(cancellationToken);
        try
        {
            HostListener host = _hosts[role];
            if (enabled)
            {
                await host.StartAsync(cancellationToken);
            }
            else
            {
                await host.StopAsync();
            }

            _log.Write($"[{role}] switched {(enabled ? "on" : "off")} at {host.Url}");
        }
        finally
        {
            _switching.Release();
        }
    }

    /// <summary>What the control endpoint reports: URLs, running hosts, answers and faults (no secrets).</summary>
    internal object DescribeState() => new
    {
        urls = Urls,
        running = Roles.ToDictionary(role => JsonNamingPolicy.CamelCase.ConvertName(role.ToString()), IsRunning),
        version = Version.Value,
        geolocation = Geolocation.Value,
        analytics = Analytics.Settings.Value,
        crashReports = CrashReports.Settings.Value,
        faults = Faults.Snapshot(),
    };

    public async ValueTask DisposeAsync()
    {
        await Task.WhenAll(_hosts.Values.Select(host => host.DisposeAsync().AsTask()));
        _switching.Dispose();
    }

    private void Configure(WebApplication app, HostRole role)
    {
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            finally
            {
                string outcome = context.RequestAborted.IsCancellationRequested ? "aborted" : context.Response.StatusCode.ToString();
                _log.Write($"[{role}] {context.Request.Method} {context.Request.Path} -> {outcome}");
            }
        });
        var faults = new FaultMiddleware(Faults, role, _log, app.Lifetime.ApplicationStopping);
        app.Use(faults.InvokeAsync);

        switch (role)
        {
            case HostRole.Service:
                new VersionEndpoints(Version, _data, Secrets, _log).Map(app);
                SinkRoutes.Map(app, Analytics, CrashReports);
                ControlEndpoints.Map(app, this);
                break;
            case HostRole.Geolocation:
                GeolocationEndpoint.Map(app, Geolocation, app.Lifetime.ApplicationStopping);
                break;
            case HostRole.Main:
                ResourceHostPipeline.Configure(app, _options.Main, _data, _options.MetaFile);
                break;
            case HostRole.Fallback:
                ResourceHostPipeline.Configure(app, _options.Fallback, _data, _options.MetaFile);
                break;
        }
    }
}
