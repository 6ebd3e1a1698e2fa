using LauncherBench.Data;

namespace LauncherBench.Suite;

/// <summary>What several measures use, made on first use and stopped at the end: the hosted download and the launcher's hosts.</summary>
public sealed class SharedData(WorkFolder work, Scale scale) : IDisposable
{
    private HostedData? _hosted;
    private LaunchHosts? _launch;

    public WorkFolder Work { get; } = work;

    public Scale Scale { get; } = scale;

    public HostedData Hosted => _hosted ??= HostedData.Create(Work, Scale);

    public LaunchHosts Launch => _launch ??= LaunchHosts.StartAsync(Work.Sub("launch"), Repository.LauncherOutput,
        Engine.AppInfo.Version).GetAwaiter().GetResult();

    public void Dispose()
    {
        _hosted?.Dispose();
        _launch?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
