using System.Globalization;
using Engine;
using Microsoft.Data.Sqlite;

namespace Telemetry;

/// <summary>
/// The analytics client: configured (log switch, server URL, automatic tracking, upload networks)
/// and then initialised once per process. It records the application's start and end, keeps them
/// in an SQLite queue in the persistent data folder and posts them in batches to the server URL in
/// the background; an empty URL keeps them queued.
/// </summary>
public sealed class AnalyticsClient : Component
{
    public const string QueueFileName = "analytics.db";

    /// <summary>How long quitting waits for the last events to go out; what is left goes on the next run.</summary>
    private static readonly TimeSpan QuitUploadTime = TimeSpan.FromSeconds(2);

    private static readonly object InitGate = new();
    private static AnalyticsClient? _initialized;

    // A fresh world (tests) is a fresh process for the client too: the once-per-process rule starts over.
    static AnalyticsClient() => World.AddResetHook(ResetProcessState);

    private EventUploader? _uploader;
    private string _installId = "";
    private bool _logEnabled;
    private string _serverUrl = "";
    private TrackedEvents _autoTrack;
    private NetworkTypes _uploadNetworks = NetworkTypes.All;

    /// <summary>Whether the client tells on the log what it records and sends.</summary>
    public bool LogEnabled
    {
        get => _logEnabled;
        set => _logEnabled = Configurable(value);
    }

    /// <summary>Where batches are posted (http or https); empty keeps every event queued.</summary>
    public string ServerUrl
    {
        get => _serverUrl;
        set => _serverUrl = Configurable(value ?? "");
    }

    /// <summary>The application events recorded without being asked.</summary>
    public TrackedEvents AutoTrack
    {
        get => _autoTrack;
        set => _autoTrack = Configurable(value);
    }

    /// <summary>The kinds of network over which batches may be posted.</summary>
    public NetworkTypes UploadNetworks
    {
        get => _uploadNetworks;
        set => _uploadNetworks = Configurable(value);
    }

    public bool IsInitialized => _uploader is not null;

    /// <summary>The first wait after a failed upload (tests shorten it).</summary>
    internal TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Opens the queue and starts the background upload, then records the application start when it
    /// is tracked. Only the first initialisation in a process counts: any later one, of this client
    /// or another, is refused with a warning and returns false. A damaged queue file is kept aside and a
    /// new queue started; one that cannot be opened otherwise (locked, unreadable, a full disk) is an
    /// error on the log and leaves the client uninitialised.
    /// </summary>
    public bool Initialize()
    {
        lock (InitGate)
        {
            if (_initialized is not null)
            {
                Log.Warning("The analytics client is already initialised; this initialisation is ignored.");
                return false;
            }
            var path = Path.Combine(AppInfo.PersistentDataPath, QueueFileName);
            EventQueue queue;
            try
            {
                queue = EventQueue.Open(path);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"The analytics queue '{path}' could not be opened ({e.Message}); analytics stay off for this run and the file is left as it is.");
                return false;
            }
            _installId = queue.InstallId;
            _uploader = new EventUploader(queue, new UploadSettings(ServerUri(), _uploadNetworks, _logEnabled, RetryDelay));
            _initialized = this;
        }
        if (_autoTrack.HasFlag(TrackedEvents.ApplicationStart))
        {
            Record(AnalyticsEvent.ApplicationStart, []);
        }
        return true;
    }

    /// <summary>Forgets the process's initialisation and stops its worker.</summary>
    private static void ResetProcessState()
    {
        lock (InitGate)
        {
            _initialized?.StopUploads(TimeSpan.Zero);
            _initialized = null;
        }
    }

    protected override void OnQuitting()
    {
        if (_uploader is null)
        {
            return;
        }
        if (_autoTrack.HasFlag(TrackedEvents.ApplicationEnd))
        {
            var seconds = Clock.SecondsSinceStartup.ToString(CultureInfo.InvariantCulture);
            Record(AnalyticsEvent.ApplicationEnd, new Dictionary<string, string> { ["duration_seconds"] = seconds });
        }
        StopUploads(QuitUploadTime);
    }

    // Destroyed without quitting: keep what was recorded for the next run.
    protected override void OnDestroying() => StopUploads(TimeSpan.Zero);

    private void StopUploads(TimeSpan finalUpload)
    {
        _uploader?.Stop(finalUpload);
        _uploader = null;
    }

    private void Record(string name, Dictionary<string, string> properties)
    {
        properties["app_version"] = AppInfo.Version;
        properties["platform"] = AppInfo.Platform.ToString();
        _uploader!.Record(new AnalyticsEvent(name, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), _installId, properties));
    }

    private Uri? ServerUri()
    {
        if (_serverUrl.Length == 0)
        {
            return null;
        }
        if (Uri.TryCreate(_serverUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return uri;
        }
        Log.Error($"The analytics server URL '{_serverUrl}' is no http or https URL; events stay queued.");
        return null;
    }

    private T Configurable<T>(T value) => IsInitialized
        ? throw new InvalidOperationException("The analytics client's settings are fixed once it is initialised; set them before Initialize.")
        : value;
}
