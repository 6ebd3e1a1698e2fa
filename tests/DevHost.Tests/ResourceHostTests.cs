/*
 * Checks how the main and fallback resource hosts serve files from a test's data folder: whole
 * files, the meta file, byte ranges, 404 answers and switching a host off and on. The first class
 * runs with the base options and changes hosts during a test. The second overrides Adjust, so its
 * hosts already differ when the server starts. Both compare answers with ResourceBytes, the
 * pattern the base class wrote to disk.
 */
using System.Net;
using System.Net.Http.Headers;
using DevHost.Configuration;

namespace DevHost.Tests;

public sealed class ResourceHostTests : ServerTestBase
{
    [Theory]
    [InlineData(HostRole.Main)]
    [InlineData(HostRole.Fallback)]
    public async Task Serves_files_under_the_root_and_the_meta_file(HostRole host)
    {
        string baseUrl = Server.Urls.For(host);

        Assert.Equal(ResourceBytes, await Http.GetByteArrayAsync(baseUrl + ResourcePath));
        Assert.Equal("""{"1.0.0":"1.0.1"}""", await Http.GetStringAsync(baseUrl + "/meta.json"));
    }

    /// <summary>
    /// versions.json lies in the data folder beside resources, not under it, so its plain URL must
    /// not reach it. The escaped path climbs four folders, 1.0.1, MainPackage, PC and res, and so
    /// names /versions.json again by a detour.
    /// </summary>
    [Theory]
    [InlineData("/res/PC/MainPackage/1.0.1/absent.bin")]
    [InlineData("/versions.json")]
    [InlineData("/res/PC/MainPackage/1.0.1/%2e%2e%2f%2e%2e%2f%2e%2e%2f%2e%2e%2fversions.json")]
    public async Task Answers_404_outside_the_served_files(string path)
    {
        using var response = await Http.GetAsync(Server.Urls.Main + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_missing_meta_file_answers_404()
    {
        // The server is already running here, so the 404 shows that the host looks at the folder
        // as it is now and not at content read at start.
        File.Delete(Path.Combine(Data.Path, "meta.json"));

        using var response = await Http.GetAsync(Server.Urls.Main + "/meta.json");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData(100L, 199L)]
    [InlineData(4000L, null)]
    [InlineData(0L, 0L)]
    public async Task Honours_range_requests(long from, long? to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Server.Urls.Main + ResourcePath);
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await Http.SendAsync(request);

        // An open range runs to the last byte: from 4000 of 4096 bytes, last is 4095 and 96 bytes
        // are expected. The range 0 to 0 is a single byte, because HTTP range ends are inclusive.
        long last = to ?? ResourceBytes.Length - 1;
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{last}/{ResourceBytes.Length}", response.Content.Headers.ContentRange!.ToString());
        // The end of a C# range is exclusive, hence last + 1.
        Assert.Equal(ResourceBytes[(int)from..(int)(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_switched_off_host_refuses_while_the_other_serves()
    {
        await Server.SetHostEnabledAsync(HostRole.Main, false);

        Assert.False(Server.IsRunning(HostRole.Main));
        await Connections.AssertRefusedAsync(Http, Server.Urls.Main + ResourcePath);
        // A switched-off host refuses connections but keeps its port, so the same URL can serve
        // again below.
        Connections.AssertPortHeld(Server.Urls.Main);
        Assert.Equal(ResourceBytes, await Http.GetByteArrayAsync(Server.Urls.Fallback + ResourcePath));

        await Server.SetHostEnabledAsync(HostRole.Main, true);
        Assert.Equal(ResourceBytes, await Http.GetByteArrayAsync(Server.Urls.Main + ResourcePath));
    }

    [Fact]
    public async Task The_service_host_cannot_be_switched_off()
    {
        await Assert.ThrowsAsync<InvalidOperationException>(() => Server.SetHostEnabledAsync(HostRole.Service, false));
    }
}

/// <summary>Hosts configured at start: a fallback that starts switched off, a main without range support.</summary>
public sealed class ConfiguredResourceHostTests : ServerTestBase
{
    [Fact]
    public async Task A_host_switched_off_at_start_has_a_url_that_refuses()
    {
        Assert.False(Server.IsRunning(HostRole.Fallback));
        // The fallback has its own address even though it has not served yet.
        Assert.NotEqual(Server.Urls.Main, Server.Urls.Fallback);
        await Connections.AssertRefusedAsync(Http, Server.Urls.Fallback + ResourcePath);
        Connections.AssertPortHeld(Server.Urls.Fallback);

        await Server.SetHostEnabledAsync(HostRole.Fallback, true);
        Assert.Equal(ResourceBytes, await Http.GetByteArrayAsync(Server.Urls.Fallback + ResourcePath));
    }

    [Fact]
    public async Task A_host_without_range_support_answers_the_whole_file()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Server.Urls.Main + ResourcePath);
        request.Headers.Range = new RangeHeaderValue(100, 199);

        using var response = await Http.SendAsync(request);

        // Without range support the Range header is ignored: status 200 and all 4096 bytes, not
        // 206 with 100 bytes.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Empty(response.Headers.AcceptRanges);
        Assert.Equal(ResourceBytes, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// InitializeAsync calls this before the server starts. Using with on the given options keeps
    /// the data folder and log callback that the base class set.
    /// </summary>
    protected override DevHostOptions Adjust(DevHostOptions options) => options with
    {
        Hosts = new HostSwitches { Fallback = false },
        Main = new ResourceHostSettings { AcceptRanges = false },
    };
}
