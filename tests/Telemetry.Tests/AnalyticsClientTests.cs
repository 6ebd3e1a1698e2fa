/*
 * Checks AnalyticsClient from the outside, by comparing what its SQLite queue file holds with what
 * a loopback server was sent. A test builds a client with NewClient, calls Initialize and then
 * looks at both ends: QueuedEventNames opens the file on a connection of its own, and Accepted
 * keeps the events of posts answered with a 2xx status. Delivery runs in the background, so most
 * expectations are polled with Eventually. Settings have to be in place before Initialize, which
 * counts once per process; Restart stands for a new process over the same persistent folder.
 */
using System.Text.Json;
using Engine;
using Microsoft.Data.Sqlite;

namespace Telemetry.Tests;

public class AnalyticsClientTests : TelemetryTest
{
    /// <summary>
    /// Worked out at each use, so it follows the persistent folder as it is set at that moment.
    /// </summary>
    private static string QueuePath => Path.Combine(AppInfo.PersistentDataPath, AnalyticsClient.QueueFileName);

    /// <summary>What the queue file holds, read as a restarted process would see it.</summary>
    private static List<string> QueuedEventNames()
    {
        // A test may poll before the client has created the file, and a read-only connection would
        // throw on a missing one.
        if (!File.Exists(QueuePath))
        {
            return [];
        }
        // Read-only, so looking can't create or alter the queue; unpooled, so disposing the
        // connection really closes the file, which other tests read and overwrite as plain bytes.
        using var connection = new SqliteConnection($"Data Source={QueuePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT body FROM events ORDER BY id";
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read())
        {
            using var body = JsonDocument.Parse(reader.GetString(0));
            names.Add(body.RootElement.GetProperty("event").GetString()!);
        }
        return names;
    }

    /// <summary>Every event of every accepted post, in the order the server took them.</summary>
    private static List<JsonElement> Accepted(LoopbackSink sink) =>
        sink.Posts.Where(p => p.Status is >= 200 and < 300)
            .SelectMany(p => JsonDocument.Parse(p.Body).RootElement.EnumerateArray().Select(e => e.Clone()))
            .ToList();

    /// <summary>
    /// Returns a configured client that is not yet initialised, so a test can still change a
    /// setting. Each call adds a component on a scene object of its own, so two calls give two
    /// rivals in one process.
    /// </summary>
    private AnalyticsClient NewClient(string serverUrl, TrackedEvents track = TrackedEvents.ApplicationStart | TrackedEvents.ApplicationEnd)
    {
        var client = new SceneObject("Analytics").AddComponent<AnalyticsClient>();
        client.LogEnabled = false;
        client.ServerUrl = serverUrl;
        client.AutoTrack = track;
        client.UploadNetworks = NetworkTypes.All;
        // Short, so that several refusals and retries fit into one test.
        client.RetryDelay = TimeSpan.FromMilliseconds(50);
        return client;
    }

    [Fact]
    public async Task Start_and_end_are_posted_as_json_batches_and_leave_the_queue()
    {
        await using var sink = await LoopbackSink.StartAsync();
        var client = NewClient(sink.BaseUrl + "/events");

        Assert.True(client.Initialize());
        // Waiting for the start event here means it has gone out before the end event exists; the
        // two therefore travel in separate posts.
        Assert.True(Eventually(() => Accepted(sink).Count == 1));
        AppInfo.Quit();
        Host.RunFrames(1);

        // Read without polling: the end event has to be delivered by the time quitting and one
        // more frame are through.
        var events = Accepted(sink);
        Assert.Equal(["application_start", "application_end"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.All(sink.Posts, p => Assert.Equal("/events", p.Path));
        var installId = events[0].GetProperty("install_id").GetString();
        Assert.False(string.IsNullOrEmpty(installId));
        Assert.Equal(installId, events[1].GetProperty("install_id").GetString());
        Assert.Equal(AppInfo.Version, events[0].GetProperty("properties").GetProperty("app_version").GetString());
        Assert.True(events[1].GetProperty("properties").TryGetProperty("duration_seconds", out _));
        Assert.Empty(QueuedEventNames());
    }

    [Fact]
    public async Task A_refused_batch_stays_queued_until_the_server_takes_it()
    {
        await using var sink = await LoopbackSink.StartAsync();
        // The count starts at 0, so posts 0, 1 and 2 get 503 and post 3 gets 200: four posts for
        // one event.
        sink.Responder = n => n < 3 ? 503 : 200;
        var client = NewClient(sink.BaseUrl, TrackedEvents.ApplicationStart);

        client.Initialize();

        Assert.True(Eventually(() => sink.Posts.Count >= 1));
        // Looked at while refusals are still to come, so the event must still be in the file.
        Assert.Equal(["application_start"], QueuedEventNames());
        Assert.True(Eventually(() => Accepted(sink).Count == 1));
        Assert.Equal(4, sink.Posts.Count);
        Assert.Equal([503, 503, 503, 200], sink.Posts.Select(p => p.Status));
        // Polled, because the row is removed after the answer arrives and may briefly outlast the
        // acceptance.
        Assert.True(Eventually(() => QueuedEventNames().Count == 0));
    }

    [Fact]
    public async Task An_accepting_answer_whose_body_never_ends_still_delivers_the_batch()
    {
        await using var sink = await LoopbackSink.StartAsync();
        sink.EndlessAnswers = true;
        var client = NewClient(sink.BaseUrl, TrackedEvents.ApplicationStart);

        client.Initialize();

        // The status alone has to settle the delivery; a client that waited for the end of the
        // body would keep the row.
        Assert.True(Eventually(() => Accepted(sink).Count == 1 && QueuedEventNames().Count == 0));
        Assert.Single(sink.Posts);
    }

    [Fact]
    public async Task Events_queued_without_a_url_survive_a_restart_and_go_out_first()
    {
        var first = NewClient("");
        first.Initialize();
        AppInfo.Quit();
        Host.RunFrames(1);
        Assert.Equal(["application_start", "application_end"], QueuedEventNames());

        // A new process, with the same persistent folder.
        Restart();
        await using var sink = await LoopbackSink.StartAsync();
        NewClient(sink.BaseUrl).Initialize();

        // Two events left by the first run plus the start of the second, which does not quit here,
        // make three.
        Assert.True(Eventually(() => Accepted(sink).Count == 3));
        Assert.Equal(["application_start", "application_end", "application_start"], Accepted(sink).Select(e => e.GetProperty("event").GetString()));
        // One distinct value over both runs shows that the install id outlives the process.
        Assert.Single(Accepted(sink).Select(e => e.GetProperty("install_id").GetString()).Distinct());
    }

    [Theory]
    [InlineData(NetworkTypes.Cellular4G)]
    [InlineData(NetworkTypes.None)]
    public async Task Nothing_is_posted_over_a_network_kind_not_allowed(NetworkTypes allowed)
    {
        await using var sink = await LoopbackSink.StartAsync();
        var client = NewClient(sink.BaseUrl, TrackedEvents.ApplicationStart);
        client.UploadNetworks = allowed;

        client.Initialize();

        // Makes sure an event is waiting; without it, an empty list of posts would prove nothing.
        Assert.True(Eventually(() => QueuedEventNames().Count == 1));
        // An absence can't be polled for, so this allows six times the 50 ms retry delay for a
        // wrong post to show up.
        Thread.Sleep(300);
        Assert.Empty(sink.Posts);
    }

    [Fact]
    public void Only_the_first_initialisation_in_a_process_counts()
    {
        var client = NewClient("", TrackedEvents.ApplicationStart);
        var other = NewClient("", TrackedEvents.ApplicationStart);

        Assert.True(client.Initialize());
        Assert.False(client.Initialize());
        Assert.False(other.Initialize());

        // One warning comes from the repeated call on the same client, the other from the second
        // client.
        Assert.Equal(2, Lines(LogLevel.Warning).Count(l => l.Contains("already initialised", StringComparison.Ordinal)));
        Assert.Throws<InvalidOperationException>(() => client.ServerUrl = "http://127.0.0.1:1/");
        Assert.False(other.IsInitialized);
        Assert.True(Eventually(() => QueuedEventNames().Count == 1));
    }

    [Fact]
    public void A_url_that_is_no_http_url_is_an_error_and_keeps_events_queued()
    {
        NewClient("ftp://127.0.0.1/events", TrackedEvents.ApplicationStart).Initialize();

        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("no http or https URL", StringComparison.Ordinal));
        Assert.True(Eventually(() => QueuedEventNames().Count == 1));
    }

    /// <summary>
    /// The names choose the branch in the test below; any name but the first takes the damaged
    /// pages.
    /// </summary>
    public static TheoryData<string> Damages => ["no database", "damaged pages"];

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_queue_is_kept_aside_and_this_runs_events_are_queued_and_sent(string damage)
    {
        byte[] original;
        if (damage == "no database")
        {
            original = "this is not an SQLite database, and it is long enough to be read as a header"u8.ToArray();
        }
        else
        {
            // A real queue whose pages after the header were overwritten.
            NewClient("", TrackedEvents.ApplicationStart).Initialize();
            // Ends the first run before its file is read and overwritten, and lets the Initialize
            // below count as the first of its process.
            Restart();
            original = File.ReadAllBytes(QueuePath);
            // An SQLite file header takes the first 100 bytes. Leaving it whole keeps the file
            // recognisable as a database, so the damage shows up in the pages.
            for (var i = 100; i < original.Length; i++)
            {
                // The cast wraps to a repeatable pattern: at i = 100, 700 becomes 188, which is no
                // valid b-tree page type.
                original[i] = (byte)(i * 7);
            }
        }
        File.WriteAllBytes(QueuePath, original);
        await using var sink = await LoopbackSink.StartAsync();

        Assert.True(NewClient(sink.BaseUrl + "/events", TrackedEvents.ApplicationStart).Initialize());

        var aside = Assert.Single(Directory.GetFiles(AppInfo.PersistentDataPath, AnalyticsClient.QueueFileName + ".corrupt-*"));
        Assert.Matches(@"\.corrupt-\d{14}$", aside);
        // Byte for byte the same, so the old queue was moved away and not repaired or cut short.
        Assert.Equal(original, File.ReadAllBytes(aside));
        var warning = Assert.Single(Lines(LogLevel.Warning));
        Assert.Contains(aside, warning, StringComparison.Ordinal);
        Assert.Empty(Lines(LogLevel.Error));
        // With damaged pages two start events were recorded over the two runs; the one accepted is
        // this run's, as the earlier one went aside with its file.
        Assert.True(Eventually(() => Accepted(sink).Count == 1));
        Assert.Equal(AnalyticsEvent.ApplicationStart, Accepted(sink)[0].GetProperty("event").GetString());
    }

    [Fact]
    public void A_queue_that_cannot_be_opened_for_another_reason_is_reported_and_left_as_it_is()
    {
        // A folder where the file should be: SQLite cannot open it, and nothing about it is damaged.
        Directory.CreateDirectory(Path.Combine(QueuePath, "kept"));

        var client = NewClient("", TrackedEvents.ApplicationStart);

        Assert.False(client.Initialize());
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("could not be opened", StringComparison.Ordinal));
        // The inner folder shows that the client neither deleted nor replaced what it found. The
        // file search below would not notice a renamed folder, but this line would.
        Assert.True(Directory.Exists(Path.Combine(QueuePath, "kept")));
        Assert.Empty(Directory.GetFiles(AppInfo.PersistentDataPath, "*.corrupt-*"));
        Assert.False(client.IsInitialized);
    }
}
