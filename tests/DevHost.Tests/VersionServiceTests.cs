/*
 * Checks the version service: which requests it accepts, and what it answers from the records
 * file. Requests are signed by SignedRequests with the running server's own salt. Tests that
 * expect a normal JSON answer go through AskAsync, while those that expect a refusal, an error or
 * a raw body send the request themselves. Server.Version.Update changes the answer while the
 * server runs, and encrypted answers are checked with OpensslDecryptor.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevHost.Tests;

public sealed class VersionServiceTests : ServerTestBase
{
    private const string Release = "strip/getAppVersion";
    private const string Debug = "strip/getAppVersionDebug";

    /// <summary>
    /// Columns are command, seconds off the current time, whether the signature is right, and the
    /// expected status. The accepted window reaches at least 299 seconds either way and ends before
    /// 301. Exactly 300 is not listed, as its result would depend on the time that passes between
    /// signing and checking.
    /// </summary>
    public static TheoryData<string, int, bool, HttpStatusCode> HeaderCases => new()
    {
        { Release, 0, true, HttpStatusCode.OK },
        { Debug, 0, true, HttpStatusCode.OK },
        { Release, -299, true, HttpStatusCode.OK },
        { Release, 299, true, HttpStatusCode.OK },
        { Release, 0, false, HttpStatusCode.Unauthorized },
        { Debug, 0, false, HttpStatusCode.Unauthorized },
        { Release, -301, true, HttpStatusCode.Unauthorized },
        { Release, 301, true, HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(HeaderCases))]
    public async Task Checks_the_signature_and_the_time(string command, int secondsOff, bool goodSignature, HttpStatusCode expected)
    {
        // The signature covers the shifted time, so in the cases 301 seconds off it is correct and
        // only the time can cause the refusal. The wrong signature has 32 characters, the length
        // of an MD5 hash in hex, so its format is still right.
        using var request = SignedRequests.Create(
            Server.Urls.Service, command, Server.Secrets.RequestSignSalt, DateTimeOffset.UtcNow.AddSeconds(secondsOff),
            goodSignature ? null : new string('0', 32));

        using var response = await Http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [InlineData("X-Tavrel-Requst-t")]
    [InlineData("X-Tavrel-Requst-Version-Sign")]
    [InlineData("X-Tavrel-Requst-App-Version")]
    public async Task Refuses_a_request_missing_a_header(string header)
    {
        using var request = SignedRequests.Create(Server.Urls.Service, Release, Server.Secrets.RequestSignSalt, DateTimeOffset.UtcNow);
        // The request is complete and valid before this, so the missing header alone explains the
        // 401.
        request.Headers.Remove(header);

        using var response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task A_signature_for_the_other_command_is_refused()
    {
        using var request = SignedRequests.Create(Server.Urls.Service, Release, Server.Secrets.RequestSignSalt, DateTimeOffset.UtcNow);
        // Only the address changes; the signature still covers the release command, so it does not
        // fit the debug route.
        request.RequestUri = new Uri(Server.Urls.Service + "/" + Debug);

        using var response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task Plain_answer_carries_the_records_as_they_stand()
    {
        JsonObject answer = await AskAsync(Release);

        Assert.Equal(1000, (int)answer["code"]!);
        Assert.Equal("success", (string)answer["message"]!);
        // DeepEquals compares the JSON structure, so whitespace may differ, but null members and
        // members found in only one record have to survive.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Records), answer["data"]));
    }

    [Fact]
    public async Task Encrypted_answer_decrypts_with_openssl_to_the_records_under_a_fresh_iv_each_time()
    {
        Server.Version.Update(v => v with { Encrypt = true });

        // With encryption on, data is one string instead of an array of records.
        string first = (string)(await AskAsync(Release))["data"]!;
        string second = (string)(await AskAsync(Release))["data"]!;

        // 32 hex digits are the 16 bytes of an AES IV; the ciphertext follows the colon in base64.
        Assert.Matches("^[0-9a-f]{32}:[A-Za-z0-9+/]+=*$", first);
        Assert.NotEqual(first.Split(':')[0], second.Split(':')[0]);
        // This compares text, not JSON, so the file's line break and non-ASCII characters must
        // come back unchanged.
        Assert.Equal(Records, OpensslDecryptor.Decrypt(first, Server.Secrets.SecretKey));
        Assert.Equal(Records, OpensslDecryptor.Decrypt(second, Server.Secrets.SecretKey));
    }

    [Fact]
    public async Task Debug_route_answers_its_own_records_when_set()
    {
        Data.Write("debug.json", """[{"upper_id":"1001","version":"9.9.9"}]""");
        Server.Version.Update(v => v with { DebugRecords = "debug.json" });

        JsonObject debug = await AskAsync(Debug);
        // The release route must keep reading versions.json although the debug route now has its
        // own file.
        JsonObject release = await AskAsync(Release);

        Assert.Equal("9.9.9", (string)debug["data"]![0]!["version"]!);
        Assert.Equal("1.0.0", (string)release["data"]![0]!["version"]!);
    }

    [Fact]
    public async Task Absent_code_and_message_leave_the_members_out()
    {
        Server.Version.Update(v => v with { Code = null, Message = null });

        JsonObject answer = await AskAsync(Release);

        // ContainsKey tells a member that is left out from one that is present with a null value.
        Assert.False(answer.ContainsKey("code"));
        Assert.False(answer.ContainsKey("message"));
        Assert.True(answer.ContainsKey("data"));
    }

    [Fact]
    public async Task A_body_override_is_answered_verbatim_after_the_header_check()
    {
        Server.Version.Update(v => v with { Body = "{not json" });

        // AskAsync would fail on this body, which is not JSON, so the request is sent directly.
        using var request = SignedRequests.Create(Server.Urls.Service, Release, Server.Secrets.RequestSignSalt, DateTimeOffset.UtcNow);
        using var response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{not json", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The cases are JSON that breaks off, a file that does not exist, and a path leading out of
    /// the data folder. Null content means that no file is written.
    /// </summary>
    [Theory]
    [InlineData("[{\"broken\":", "versions.json")]
    [InlineData(null, "missing.json")]
    [InlineData(null, "../outside.json")]
    public async Task Records_that_cannot_be_read_answer_500(string? content, string recordsFile)
    {
        if (content is not null)
        {
            Data.Write(recordsFile, content);
        }

        Server.Version.Update(v => v with { Records = recordsFile });
        using var request = SignedRequests.Create(Server.Urls.Service, Release, Server.Secrets.RequestSignSalt, DateTimeOffset.UtcNow);

        using var response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
    }

    [Fact]
    public async Task Only_post_is_served()
    {
        // This request carries no signature headers, yet the answer is 405 and not 401, so the
        // method counts before the signature.
        using var response = await Http.GetAsync(Server.Urls.Service + "/" + Release);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Fact]
    public async Task The_log_never_holds_a_secret()
    {
        Server.Version.Update(v => v with { Encrypt = true });
        await AskAsync(Release);
        // An encrypted answer and a refused signature take the server through the paths that use
        // the key and the salt, before the log is searched.
        using var bad = SignedRequests.Create(Server.Urls.Service, Release, Server.Secrets.RequestSignSalt, DateTimeOffset.UtcNow, new string('f', 32));
        using var refused = await Http.SendAsync(bad);

        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        // DoesNotContain passes on an empty list, so the log must be shown to have lines first.
        Assert.NotEmpty(LogLines);
        // Looking for the first 20 characters of the key also catches a log line that holds only a
        // shortened key.
        Assert.DoesNotContain(LogLines, line => line.Contains(Server.Secrets.RequestSignSalt, StringComparison.Ordinal)
            || line.Contains(Server.Secrets.SecretKey[..20], StringComparison.Ordinal));
    }

    /// <summary>
    /// Sends a correctly signed request with the current time and returns the parsed answer. Any
    /// status but 200 fails the calling test here.
    /// </summary>
    private async Task<JsonObject> AskAsync(string command)
    {
        using var request = SignedRequests.Create(Server.Urls.Service, command, Server.Secrets.RequestSignSalt, DateTimeOffset.UtcNow);
        using var response = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }
}
