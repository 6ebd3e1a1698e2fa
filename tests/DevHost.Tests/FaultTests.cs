/*
 * Adds fault rules to a running development server and checks over real HTTP what a client then
 * sees: error statuses, broken or slow bodies, stalls, oversized answers and redirects. A rule
 * selects requests by host and path, and its Kind decides what happens to them; leaving out Host
 * or Path widens the match. Each test adds its rule first, then sends the request and compares the
 * answer with what the server would normally give. The last test covers rules that Add must
 * reject.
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
        Server.Faults.Add(new FaultRule { Host = HostRole.Main, Path = "/res/*", Kind = FaultKind.Status, Status = status, Times = 2 });
        string url = Server.Urls.Main + ResourcePath;

        for (int i = 0; i < 2; i++)
        {
            using var faulted = await Http.GetAsync(url);
            Assert.Equal((HttpStatusCode)status, faulted.StatusCode);
        }

        // Both hits are used up, so the third request gets the real file and the spent rule is
        // gone from the snapshot.
        Assert.Equal(ResourceBytes, await Http.GetByteArrayAsync(url));
        Assert.Empty(Server.Faults.Snapshot());
    }

    [Fact]
    public async Task A_fault_hits_only_its_host_and_path()
    {
        Server.Faults.Add(new FaultRule { Host = HostRole.Main, Path = "/meta.json", Kind = FaultKind.Status, Status = 500 });

        using var faulted = await Http.GetAsync(Server.Urls.Main + "/meta.json");
        Assert.Equal(HttpStatusCode.InternalServerError, faulted.StatusCode);
        // Two controls: the same host with another path, then another host with the same path.
        // Either would fail if the rule matched on only one of the two.
        Assert.Equal(ResourceBytes, await Http.GetByteArrayAsync(Server.Urls.Main + ResourcePath));
        Assert.Contains("1.0.1", await Http.GetStringAsync(Server.Urls.Fallback + "/meta.json"));
    }

    [Fact]
    public async Task A_dropped_connection_gives_no_answer()
    {
        Server.Faults.Add(new FaultRule { Host = HostRole.Geolocation, Kind = FaultKind.Drop });

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetAsync(Server.Urls.Geolocation + "/json"));

        // ConnectionError would mean that no connection was made at all. The fault has to accept
        // the connection and then break it off.
        Assert.NotEqual(HttpRequestError.ConnectionError, error.HttpRequestError);
    }

    [Fact]
    public async Task A_truncated_body_ends_early_after_the_kept_bytes()
    {
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Truncate, KeepBytes = 1000 });

        // Returning at the headers lets the test read the promised length. With the default
        // buffering, GetAsync itself would throw on the short body.
        using var response = await Http.GetAsync(Server.Urls.Main + ResourcePath, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(ResourceBytes.Length, response.Content.Headers.ContentLength);
        await using Stream body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();

        // The copy fails partway, but the bytes written before the exception remain in received.
        // ThrowsAny also accepts types derived from IOException.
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

        // The flip is applied to a copy, so ResourceBytes stays as it was.
        byte[] expected = ResourceBytes.ToArray();
        // XOR with 0xFF inverts all eight bits, for example 0x41 becomes 0xBE, so the byte differs
        // whatever its value was.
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
        // 4096 bytes at 8192 per second take about 500 ms; the bound of 400 leaves some slack for
        // timing. There is no upper bound, so a slow machine can't fail the test.
        Assert.True(clock.ElapsedMilliseconds >= 400, $"4 KiB at 8 KiB/s arrived in {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task A_stalled_request_is_never_answered_and_does_not_hold_up_stopping()
    {
        Server.Faults.Add(new FaultRule { Host = HostRole.Main, Kind = FaultKind.Stall });
        // The timeout keeps the test from hanging. It would surface as a TaskCanceledException,
        // which the exact type check below rejects, so a timeout can't pass for a closed
        // connection.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Task<HttpResponseMessage> pending = impatient.GetAsync(Server.Urls.Main + ResourcePath);
        await Task.Delay(200);
        Assert.False(pending.IsCompleted);

        // Switching the host off must return although a request is still pending, and it is what
        // ends that request.
        await Server.SetHostEnabledAsync(HostRole.Main, false);

        await Assert.ThrowsAsync<HttpRequestException>(() => pending);
    }

    [Theory]
    [InlineData(FaultKind.Oversize)]
    [InlineData(FaultKind.Inflate)]
    public async Task An_oversize_or_inflating_answer_stands_in_for_the_real_one(FaultKind kind)
    {
        const long length = 3 * 1024 * 1024;
        Server.Faults.Add(new FaultRule { Host = HostRole.Geolocation, Kind = kind, BodyBytes = length });

        using var response = await Http.GetAsync(Server.Urls.Geolocation + "/json");
        var sent = await response.Content.ReadAsByteArrayAsync();
        // The client leaves gzip packed, so the compressed size can be measured before the test
        // unpacks it.
        var inflated = kind == FaultKind.Inflate ? Inflate(sent) : sent;

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(kind == FaultKind.Inflate ? ["gzip"] : [], response.Content.Headers.ContentEncoding);
        // For Inflate the bytes sent must stay under 3145728 / 100 = 31457, while unpacking still
        // gives the full 3 MiB. Oversize sends its length uncompressed and skips this limit.
        Assert.True(kind == FaultKind.Oversize || sent.Length < length / 100, $"{sent.Length} bytes sent");
        Assert.Equal(length, inflated.LongLength);
        Assert.All(inflated, b => Assert.Equal((byte)' ', b));
    }

    [Fact]
    public async Task An_endless_answer_goes_on_past_any_length()
    {
        Server.Faults.Add(new FaultRule { Host = HostRole.Service, Path = "/strip/*", Kind = FaultKind.Endless });

        using var request = new HttpRequestMessage(HttpMethod.Post, Server.Urls.Service + "/strip/getAppVersion");
        // An endless body never finishes buffering, so the call has to return once the headers are
        // in.
        using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[64 * 1024];
        long received = 0;
        // 50 MiB is 800 full buffers of 64 KiB, but a read may return less, so bytes are counted
        // rather than reads.
        while (received < 50 * 1024 * 1024)
        {
            var read = await body.ReadAsync(buffer);
            // A read of 0 would mean the body had ended.
            Assert.NotEqual(0, read);
            received += read;
        }
    }

    [Fact]
    public async Task A_redirect_names_its_location_as_it_stands()
    {
        Server.Faults.Add(new FaultRule { Host = HostRole.Main, Path = "*.bundle", Kind = FaultKind.Redirect, Location = "file:///etc/passwd" });
        // Automatic redirects are off so that the 302 answer itself can be examined.
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });

        using var response = await client.GetAsync(Server.Urls.Main + "/any.bundle");

        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        // OriginalString gives the text as received, without the normalizing that Uri applies
        // elsewhere.
        Assert.Equal("file:///etc/passwd", response.Headers.Location?.OriginalString);
    }

    private static byte[] Inflate(byte[] gzip)
    {
        using var inflated = new MemoryStream();
        // The stream is disposed before ToArray, once everything has been unpacked into the memory
        // stream.
        using (var unzip = new System.IO.Compression.GZipStream(new MemoryStream(gzip), System.IO.Compression.CompressionMode.Decompress))
        {
            unzip.CopyTo(inflated);
        }
        return inflated.ToArray();
    }

    /// <summary>
    /// Some rules lack the value their kind depends on: Delay, Trickle, Oversize and Redirect. The
    /// others carry one that is out of range: status 200, a negative KeepBytes or BodyBytes, zero
    /// Times or an empty Path.
    /// </summary>
    public static TheoryData<FaultRule> InvalidRules => new()
    {
        new FaultRule { Kind = FaultKind.Status, Status = 200 },
        new FaultRule { Kind = FaultKind.Delay },
        new FaultRule { Kind = FaultKind.Trickle },
        new FaultRule { Kind = FaultKind.Truncate, KeepBytes = -1 },
        new FaultRule { Kind = FaultKind.Drop, Times = 0 },
        new FaultRule { Kind = FaultKind.Drop, Path = "" },
        new FaultRule { Kind = FaultKind.Oversize },
        new FaultRule { Kind = FaultKind.Inflate, BodyBytes = -1 },
        new FaultRule { Kind = FaultKind.Redirect },
    };

    [Theory]
    [MemberData(nameof(InvalidRules))]
    public void Rules_that_cannot_work_are_refused(FaultRule rule)
    {
        // Throws demands exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test. The empty snapshot then shows that
        // validation comes before the rule is stored.
        Assert.Throws<ArgumentException>(() => Server.Faults.Add(rule));
        Assert.Empty(Server.Faults.Snapshot());
    }
}
