using DevHost.Configuration;
using DevHost.Hosting;

namespace DevHost.Tests;

/// <summary>
/// Each test gets a fresh DevHost on free ports over its own data folder, holding the sample
/// records, a meta file and one resource file.
/// </summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    public const string Records = """
        [{"upper_id":"1001","version":"1.0.0","app_hotresources_version":"1.0.1","app_message":null,"app_type":"7"},
         {"upper_id":"1002","version":"1.0.0","app_hotresources_version":"1.0.2","resources_remark":"更新说明"}]
        """;

    public const string ResourcePath = "/res/PC/MainPackage/1.0.1/bundle.bin";

    private readonly List<string> _logLines = [];

    protected ServerTestBase()
    {
        Data.Write("versions.json", Records);
        Data.Write("meta.json", """{"1.0.0":"1.0.1"}""");
        Data.Write("resources" + ResourcePath, ResourceBytes);
    }

    /// <summary>4 KiB of a repeating pattern, so any range or damaged byte is recognisable.</summary>
    public static byte[] ResourceBytes { get; } = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();

    internal TempDataFolder Data { get; } = new();

    protected DevHostServer Server { get; private set; } = null!;

    protected HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };

    protected IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_logLines)
            {
                return _logLines.ToList();
            }
        }
    }

    public async Task InitializeAsync()
    {
        var options = new DevHostOptions
        {
            DataFolder = Data.Path,
            Log = line =>
            {
                lock (_logLines)
                {
                    _logLines.Add(line);
                }
            },
        };
        Server = await DevHostServer.StartAsync(Adjust(options));
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Data.Dispose();
    }

    /// <summary>Lets a test class start with other options.</summary>
    protected virtual DevHostOptions Adjust(DevHostOptions options) => options;
}
