/*
 * Checks the two sinks that take analytics batches and crash reports. A test posts a body over
 * HTTP, then reads what the server kept from the Received list of Server.Analytics or
 * Server.CrashReports. Status and record are checked separately, because a refused post is
 * recorded too.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using DevHost.Configuration;

namespace DevHost.Tests;

public sealed class SinkTests : ServerTestBase
{
    [Fact]
    public async Task Records_an_analytics_batch_and_accepts_it()
    {
        using var content = new StringContent("""[{"event":"$AppStart"}]""", Encoding.UTF8, "application/json");

        using var response = await Http.PostAsync(Server.Urls.Analytics, content);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var post = Assert.Single(Server.Analytics.Received);
        Assert.Equal("""[{"event":"$AppStart"}]""", post.BodyText);
        Assert.Equal("/analytics", post.Path);
        Assert.True(post.Accepted);
        // The sinks keep separate lists, so an analytics post must not show up among the crash
        // reports.
        Assert.Empty(Server.CrashReports.Received);
    }

    [Fact]
    public async Task A_refusing_sink_still_records_what_it_refused()
    {
        Server.Analytics.Settings.Value = new SinkSettings { RefuseStatus = 503 };

        using var response = await Http.PostAsync(Server.Urls.Analytics + "?project=demo", new StringContent("batch"));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        var post = Assert.Single(Server.Analytics.Received);
        Assert.False(post.Accepted);
        // The recorded path includes the query string.
        Assert.Equal("/analytics?project=demo", post.Path);
    }

    [Fact]
    public async Task Records_a_gzip_crash_envelope_decompressed()
    {
        byte[] envelope = Encoding.UTF8.GetBytes("{\"event_id\":\"1\"}\n{\"type\":\"event\"}\n{}");
        using var packed = new MemoryStream();
        // The gzip stream must be disposed before packed is read, since disposing writes the last
        // block and the trailer; leaveOpen keeps packed usable afterwards.
        await using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            await gzip.WriteAsync(envelope);
        }

        using var content = new ByteArrayContent(packed.ToArray());
        content.Headers.ContentEncoding.Add("gzip");
        var dsn = new Uri(Server.Urls.CrashReportDsn);

        // The DSN's path goes between /api and /envelope/: a path of /1 would give
        // /api/1/envelope/.
        using var response = await Http.PostAsync($"http://{dsn.Authority}/api{dsn.AbsolutePath}/envelope/", content);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var post = Assert.Single(Server.CrashReports.Received);
        // The body is stored decompressed, while ContentEncoding still tells how it arrived.
        Assert.Equal(envelope, post.Body);
        Assert.Equal("gzip", post.ContentEncoding);
    }

    [Fact]
    public async Task A_body_that_does_not_decompress_is_refused_and_kept_raw()
    {
        // These three bytes lack the gzip signature, so decompression fails despite the header.
        using var content = new ByteArrayContent([1, 2, 3]);
        content.Headers.ContentEncoding.Add("gzip");

        using var response = await Http.PostAsync(Server.Urls.Service + "/crash", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The refused body is kept as the bytes that were sent.
        Assert.Equal([1, 2, 3], Assert.Single(Server.CrashReports.Received).Body);
    }
}
