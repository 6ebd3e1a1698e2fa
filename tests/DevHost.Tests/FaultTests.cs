/*
 * Adds fault rules to the running server and checks what a client sees for each kind: an error
 * status, a dropped or stalled connection, and a body that is cut, altered or slowed. Rules go in
 * through Server.Faults.Add, which refuses those that cannot work, and are matched by host and
 * path. Undamaged answers are compared with ResourceBytes, and Snapshot shows which rules are
 * still in force.
 */
using System.Diagnostics;
using System.Net;
using DevHost.Configuration;
using DevHost.Faults;

namespace DevHost.Tests;

public sealed class FaultTests : ServerTestBase
{
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task A_status_fault_hits_its_times_then_retires(int status)
    {
        // With Times at 2, the two requests in the loop use the rule up; the third gets the real
        // bytes and the rule is gone from the list.
        Server.Faults.Add(new FaultRule { Host = HostRole.Main, Path = "/res/*", Kind = FaultKind.Status, Status = status, Times = 2 });
        string url = Server.Urls.Main + ResourcePath;

        for (int i = 0; i < 2; i++)
        {
            using var faulted = await Http.GetAsync(url);
            Assert.Equal((HttpStatusCode)status, faulted.StatusCode);
        }

        Assert.Equal(ResourceBytes, await Http.GetByteArrayAsync(url));
        Assert.Empty(Server.Faults.Snapshot());
    }

    [Fact]
    public async Task A_fault_hits_only_its_host_and_path()
    {
        Server.Faults.Add(new FaultRule { Host = HostRole.Main, Path = "/meta.json", Kind = FaultKind.Status, Status = 500 });

        using var faulted = await Http.GetAsync(Server.Urls.Main + "/meta.json");
        Assert.Equal(HttpStatusCode.InternalServerError, faulted.StatusCode);
        Assert.Equal(ResourceBytes, await Http.GetByteArrayAsync(Server.Urls.Main + ResourcePath));
        // The same path on another host still answers, so a rule needs both its host and its path
        // to match.
        Assert.Contains("1.0.1", await Http.GetStringAsync(Server.Urls.Fallback + "/meta.json"));
    }

    [Fact]
    public async Task A_dropped_connection_gives_no_answer()
    {
        Server.Faults.Add(new FaultRule { Host = HostRole.Geolocation, Kind = FaultKind.Drop });

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetAsync(Server.Urls.Geolocation + "/json"));

        // A ConnectionError would mean that no connection was made. Any other kind shows that the
        // server accepted the connection and then gave no answer.
        Assert.NotEqual(HttpRequestError.ConnectionError, error.HttpRequestError);
    }

    [Fact]
    public async Task A_truncated_body_ends_early_after_the_kept_bytes()
    {
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Truncate, KeepBytes = 1000 });

        // Returning after the headers lets the test see the full announced length before the cut;
        // with the default option, GetAsync itself would fail while reading the body.
        using var response = await Http.GetAsync(Server.Urls.Main + ResourcePath, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(ResourceBytes.Length, response.Content.Headers.ContentLength);
        await using Stream body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();

        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
        // The cut is a connection reset, which may drop the last bytes in flight: what arrives is a
        // prefix of the kept bytes, never more.
        Assert.InRange(received.Length, 1, 1000);
        Assert.Equal(ResourceBytes[..(int)received.Length], received.ToArray());
    }

    [Fact]
    public async Task A_flipped_byte_damages_exactly_that_offset()
    {
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Flip, FlipAt = 2500 });

        byte[] body = await Http.GetByteArrayAsync(Server.Urls.Main + ResourcePath);

        byte[] expected = ResourceBytes.ToArray();
        // XOR with 0xFF inverts all eight bits, so the byte is sure to differ: 0x00 becomes 0xFF.
        expected[2500] ^= 0xFF;
        Assert.Equal(expected, body);
    }

    [Fact]
    public async Task A_trickled_body_arrives_whole_at_the_rate()
    {
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Trickle, BytesPerSecond = 8192 });
        var clock = Stopwatch.StartNew();

        byte[] body = await Http.GetByteArrayAsync(Server.Urls.Main + ResourcePath);

        Assert.Equal(ResourceBytes, body);
        // 4096 bytes at 8192 bytes per second take about 500 ms; the limit of 400 leaves some room
        // for uneven pacing.
        Assert.True(clock.ElapsedMilliseconds >= 400, $"4 KiB at 8 KiB/s arrived in {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task A_stalled_request_is_never_answered_and_does_not_hold_up_stopping()
    {
        Server.Faults.Add(new FaultRule { Host = HostRole.Main, Kind = FaultKind.Stall });
        using var impatient = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Task<HttpResponseMessage> pending = impatient.GetAsync(Server.Urls.Main + ResourcePath);
        await Task.Delay(200);
        // After 200 ms without an answer the request counts as stalled, and the host is stopped
        // while it is still held.
        Assert.False(pending.IsCompleted);

        await Server.SetHostEnabledAsync(HostRole.Main, false);

        // The client's own 10-second timeout would raise a TaskCanceledException, so an
        // HttpRequestException shows that stopping the host ended the request.
        await Assert.ThrowsAsync<HttpRequestException>(() => pending);
    }

    /// <summary>
    /// Each rule breaks one requirement: a status that is not accepted, a delay or a rate left out,
    /// a negative length, zero uses, or an empty path.
    /// </summary>
    public static TheoryData<FaultRule> InvalidRules => new()
    {
        new FaultRule { Kind = FaultKind.Status, Status = 200 },
        new FaultRule { Kind = FaultKind.Delay },
        new FaultRule { Kind = FaultKind.Trickle },
        new FaultRule { Kind = FaultKind.Truncate, KeepBytes = -1 },
        new FaultRule { Kind = FaultKind.Drop, Times = 0 },
        new FaultRule { Kind = FaultKind.Drop, Path = "" },
    };

    [Theory]
    [MemberData(nameof(InvalidRules))]
    public void Rules_that_cannot_work_are_refused(FaultRule rule)
    {
        Assert.Throws<ArgumentException>(() => Server.Faults.Add(rule));
        // The refused rule must not have been stored before its check failed, so the list stays
        // empty.
        Assert.Empty(Server.Faults.Snapshot());
    }
}
