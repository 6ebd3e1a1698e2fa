namespace DevHost.Tests;

/// <summary>Recognising how a request failed on the wire.</summary>
internal static class Connections
{
    public static async Task AssertRefusedAsync(HttpClient http, string url)
    {
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(url));
        Assert.Equal(HttpRequestError.ConnectionError, error.HttpRequestError);
    }
}
