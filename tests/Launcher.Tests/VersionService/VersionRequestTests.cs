/*
 * Runs FirstHttpManager.GetVersionByPostRequest as a routine against a local DevHost server and
 * checks what reaches the callback and the log. The constructor writes the records the server
 * answers with; a test then changes the server's version settings, its faults or the records file
 * before it sends the request, since later changes would miss it. Request runs the routine and
 * returns it with the recorded callback values. An answer that was read arrives as one callback
 * with the record, and a failed request as one callback with null and an error line. A disposed
 * routine or a rejected URL gives no callback.
 */
using DevHost.Configuration;
using DevHost.Faults;
using Engine;
using FirstPackage.Manager;
using FirstPackage.Model;

namespace Launcher.Tests.VersionService;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, because they
/// change static state such as AppInfo.Version and BuildSettings.
/// </summary>
[Collection("World")]
public sealed class VersionRequestTests : DevHostTest
{
    private const string Command = "strip/getAppVersion";

    /// <summary>
    /// The two records differ in their JSON types on purpose of coverage: upper_id comes as text
    /// and as a number, app_message as null and as a number, app_type as text.
    /// </summary>
    private const string Records = """
        [{"upper_id":"1001","version":"1.0.0","app_hotresources_version":"1.0.1","app_message":null,"app_type":"7","status":3},
         {"upper_id":1002,"version":"1.0.0","app_hotresources_version":"1.0.2","app_message":1,"resources_remark":"更新说明"}]
        """;

    public VersionRequestTests()
    {
        AppInfo.Version = "1.0.0";
        // A test that needs other records overwrites this same file before its request.
        WriteData("versions.json", Records);
    }

    private (StepRoutine Routine, Calls<AppVersionInfoData?> Calls) Request(string command = Command)
    {
        var calls = new Calls<AppVersionInfoData?>();
        var routine = Run(FirstHttpManager.GetVersionByPostRequest(Server.Urls.Service, command, calls.Callback));
        return (routine, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Plain_and_encrypted_record_lists_reach_the_callback_once(bool encrypt)
    {
        Server.Version.Update(v => v with { Encrypt = encrypt });

        var (routine, calls) = Request();

        Assert.Null(routine.Fault);
        var answer = calls.Single();
        Assert.NotNull(answer);
        Assert.Equal((1000, "success"), (answer.code, answer.message));
        // In the first record the null app_message reads as 0 and the text "7" as the number 7; in
        // the second the number 1002 reads as the text "1002".
        Assert.Collection(
            answer.data!,
            first => Assert.Equal(("1001", "1.0.1", 0, 7, 3), (first.upper_id, first.app_hotresources_version, first.app_message, first.app_type, first.status)),
            second => Assert.Equal(("1002", "1.0.2", 1, "更新说明"), (second.upper_id, second.app_hotresources_version, second.app_message, second.resources_remark)));
        Assert.Null(answer.data![0].resources_remark);

        var info = Lines(LogLevel.Info);
        // The order is part of the check: start, transfer succeeded, then the raw body. Success
        // here means only that the transfer worked, as it is logged before the answer is read.
        Assert.Matches("^热更[0-9.]+，开始请求App版本信息$", info[0]);
        Assert.Matches("^热更[0-9.]+，请求App版本信息成功$", info[1]);
        Assert.StartsWith("FirstHttpResponse1 " + Server.Urls.Service + "/" + Command + " \n {", info[2], StringComparison.Ordinal);
        var working = info.Single(l => l.StartsWith("FirstHttpResponse2 ", StringComparison.Ordinal));
        // The remark must appear as readable characters in the working text, also when the list
        // travelled encrypted.
        Assert.Contains("更新说明", working, StringComparison.Ordinal);
        // A plain list is still offered to the decryptor, which refuses it; the answer is then read as it came.
        var errors = Lines(LogLevel.Error);
        Assert.Equal(encrypt ? [] : ["Decryption failed: Invalid encrypted text format"], errors);
    }

    /// <summary>
    /// The signature covers the command, so one made for a different command would be refused. The
    /// two record files hold different versions, and the version that comes back shows which
    /// command the server answered.
    /// </summary>
    [Theory]
    [InlineData("strip/getAppVersionDebug")]
    [InlineData(Command)]
    public void Each_command_is_signed_for_itself(string command)
    {
        WriteData("debug.json", """[{"version":"9.9.9"}]""");
        Server.Version.Update(v => v with { DebugRecords = "debug.json" });

        var (_, calls) = Request(command);

        Assert.Equal(command == Command ? "1.0.0" : "9.9.9", calls.Single()!.data![0].version);
    }

    /// <summary>
    /// A null message leaves just the fixed prefix in the error line, with nothing after the comma.
    /// </summary>
    [Theory]
    [InlineData(1001, "version not found", "获取App版本信息失败，version not found")]
    [InlineData(0, null, "获取App版本信息失败，")]
    public void A_code_other_than_1000_gives_null_and_logs_the_message(int code, string? message, string line)
    {
        Server.Version.Update(v => v with { Code = code, Message = message });

        var (_, calls) = Request();

        Assert.Null(calls.Single());
        // The records travel unencrypted here, so the decryptor's refusal is also logged; it is
        // filtered out to leave the line about the code.
        Assert.Equal([line], Lines(LogLevel.Error).Where(l => !l.StartsWith("Decryption failed: ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("[1,2]")]
    [InlineData("""{"message":"no code","data":[]}""")]
    public void A_malformed_body_gives_null_and_a_parse_error(string body)
    {
        Server.Version.Update(v => v with { Body = body });

        var (_, calls) = Request();

        Assert.Null(calls.Single());
        // Only the last error is checked, because a plain list in "data" can put a decryption
        // error in front of it.
        Assert.StartsWith("解析App版本信息失败，", Lines(LogLevel.Error)[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_http_error_status_fails_the_request_whatever_the_body(int status)
    {
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Status, Status = status });

        var (_, calls) = Request();

        Assert.Null(calls.Single());
        var step = Assert.Single(Lines(LogLevel.Info), l => l.Contains("请求App版本信息失败:", StringComparison.Ordinal));
        Assert.Matches($"^热更[0-9.]+，请求App版本信息失败:HTTP/1.1 {status} ", step);
        // The error line repeats the reason from the info line, which is everything after its
        // first ASCII colon. For status 404, the part from "HTTP/1.1 404" onward must appear in
        // both. The version number and the full-width comma before that colon contain no colon of
        // their own, so the cut is unambiguous.
        Assert.Equal(["获取App版本信息失败，" + step[(step.IndexOf(':', StringComparison.Ordinal) + 1)..]], Lines(LogLevel.Error));
    }

    [Fact]
    public void A_wrong_salt_is_refused_by_the_service()
    {
        // Replaces the settings after construction, so the request is signed with a different salt
        // from the one the server checks against.
        FirstPackage.BuildSettings.Use(new FirstPackage.BuildSettingsData { RequestSignSalt = new string('x', 42) });

        var (_, calls) = Request();

        Assert.Null(calls.Single());
        // A null answer alone could have many causes; the host's log shows that the signature was
        // the reason.
        Assert.True(HostLogged("refused: signature does not match"));
    }

    [Fact]
    public void A_service_that_never_answers_times_out_after_five_seconds()
    {
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Stall });
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var (_, calls) = Request();

        // The lower bound rules out a request that failed at once instead of waiting; the wide
        // upper bound leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 4.5, 30);
        Assert.Null(calls.Single());
        Assert.Equal(["获取App版本信息失败，Request timeout"], Lines(LogLevel.Error));
    }

    [Fact]
    public void A_routine_disposed_while_it_waits_aborts_the_request_without_a_callback()
    {
        // The stall holds the answer back, so the routine is still waiting when it is disposed.
        // With a prompt answer the callback could run first.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Stall });

        AssertDisposalAbortsWithoutCallback<AppVersionInfoData?>(c => FirstHttpManager.GetVersionByPostRequest(Server.Urls.Service, Command, c), "POST /" + Command);
    }

    /// <summary>
    /// An error thrown by the callback must not be treated as a failed request, since that would
    /// call the callback a second time with null.
    /// </summary>
    [Fact]
    public void A_callback_error_passes_to_the_routine_host_after_one_call()
        => AssertCallbackErrorEndsRoutineAfterOneCall<AppVersionInfoData?>(c => FirstHttpManager.GetVersionByPostRequest(Server.Urls.Service, Command, c));

    [Fact]
    public void A_url_the_client_rejects_ends_the_routine_without_a_callback()
    {
        var calls = new Calls<AppVersionInfoData?>();

        // The fault is there right after the start, before the test runs any frame. A rejected URL
        // thus ends in an exception on the routine, unlike a failed request, which ends in a null
        // answer.
        var routine = Start(FirstHttpManager.GetVersionByPostRequest("ftp://example.invalid", Command, calls.Callback));

        Assert.IsType<InvalidOperationException>(routine.Fault);
        // A few more frames give a late callback the chance to show up before the list is checked.
        Host.RunFrames(3);
        Assert.Empty(calls.Values);
    }

    [Fact]
    public void No_callback_is_allowed()
        => Assert.Null(Run(FirstHttpManager.GetVersionByPostRequest(Server.Urls.Service, Command, null)).Fault);
    [Fact]
    public void A_long_answer_is_read_whole_but_logged_by_its_start_and_its_length()
    {
        // Each of these characters takes three bytes in UTF-8, about 60,000 bytes in all: far
        // below the 1,048,576-byte cap on answers, yet long enough for the log to shorten it.
        var remark = new string('说', 20_000);
        WriteData("versions.json", $$"""[{"upper_id":"1001","version":"1.0.0","app_hotresources_version":"1.0.1","resources_remark":"{{remark}}"}]""");

        var answer = Request().Calls.Single();

        Assert.Equal(remark, answer?.data?.Single().resources_remark);
        var responses = Lines(LogLevel.Info).Where(l => l.StartsWith("FirstHttpResponse", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, responses.Count);
        Assert.All(responses, line =>
        {
            // The 200 characters above the limit leave room for the line's prefix with the address
            // and for the closing note with the full length. Both response lines, raw and working,
            // are shortened this way.
            Assert.InRange(line.Length, LogExcerpt.MaxCharacters, LogExcerpt.MaxCharacters + 200);
            Assert.Matches(" characters in all]$", line);
        });
    }

    [Fact]
    public void An_answer_over_the_cap_is_a_failed_request_that_names_the_address_and_the_cap()
    {
        // The remark alone is 2,097,152 bytes, twice the cap, so the answer is too large whatever
        // surrounds it.
        WriteData("versions.json", $$"""[{"upper_id":"1001","resources_remark":"{{new string('x', 2 * 1024 * 1024)}}"}]""");

        var answer = Request().Calls.Single();

        Assert.Null(answer);
        var error = $"The answer from {Server.Urls.Service}/{Command} is larger than the 1048576 bytes allowed.";
        Assert.Equal(["获取App版本信息失败，" + error], Lines(LogLevel.Error));
        // The failure takes the second place in the log, where a completed transfer would report
        // success. The message is escaped because the address contains dots, which a pattern would
        // match loosely.
        Assert.Matches("^热更[0-9.]+，请求App版本信息失败:" + System.Text.RegularExpressions.Regex.Escape(error) + "$", Lines(LogLevel.Info)[1]);
    }
}
