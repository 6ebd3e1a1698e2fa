using DevHost.Configuration;
using DevHost.Faults;
using Engine;
using FirstPackage.Manager;

namespace Launcher.Tests.VersionService;

[Collection("World")]
public sealed class HostMetaRequestTests : DevHostTest
{
    public HostMetaRequestTests() => AppInfo.Version = "1.2.0-beta";

    private (StepRoutine Routine, Calls<string?> Calls) Ask()
    {
        var calls = new Calls<string?>();
        var routine = Run(FirstHttpManager.GetVersionByHostMeta(Server.Urls.Main, calls.Callback));
        return (routine, calls);
    }

    [Theory]
    [InlineData("""{"1.2.0":"x","1.2.0-beta":"1.2.7"}""", "1.2.7")]
    [InlineData("""{"1.2.0-beta":17}""", "17")]
    [InlineData("""{"1.2.0-beta":true}""", "true")]
    [InlineData("""{"1.2.0-beta":{"a":1}}""", "{\n  \"a\": 1\n}")]
    [InlineData("""{"1.2.0-beta":null}""", null)]
    [InlineData("""{"1.2.0-beta":""}""", null)]
    [InlineData("""{"1.2.0-BETA":"1.2.7"}""", null)]
    [InlineData("""{}""", null)]
    public void The_running_versions_entry_is_called_back(string meta, string? expected)
    {
        WriteData("meta.json", meta);

        var (_, calls) = Ask();

        Assert.Equal(expected, calls.Single());
        Assert.Equal(["获取线上资源地址: " + Server.Urls.Main + "/meta.json", "获取线上资源配置: " + meta], Lines());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""["1.2.0-beta"]""")]
    public void A_meta_file_that_does_not_read_logs_the_whole_error_and_gives_null(string meta)
    {
        WriteData("meta.json", meta);

        var (_, calls) = Ask();

        Assert.Null(calls.Single());
        var error = Assert.Single(Lines(LogLevel.Error));
        Assert.Matches(@"^获取线上配置失败，System\.Text\.Json\.\w*Exception: .+\n\s+at ", error);
    }

    [Fact]
    public void A_missing_meta_file_is_a_warning_and_gives_null()
    {
        var (_, calls) = Ask();

        Assert.Null(calls.Single());
        Assert.Equal(["获取线上配置失败，HTTP/1.1 404 Not Found"], Lines(LogLevel.Warning));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void A_host_that_never_answers_times_out_after_five_seconds()
    {
        WriteData("meta.json", """{"1.2.0-beta":"1.2.7"}""");
        Server.Faults.Add(new FaultRule { Host = HostRole.Main, Kind = FaultKind.Stall });
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var (_, calls) = Ask();

        Assert.InRange(clock.Elapsed.TotalSeconds, 4.5, 30);
        Assert.Null(calls.Single());
        Assert.Equal(["获取线上配置失败，Request timeout"], Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_routine_disposed_while_it_waits_aborts_the_request_without_a_callback()
    {
        Server.Faults.Add(new FaultRule { Host = HostRole.Main, Kind = FaultKind.Stall });

        AssertDisposalAbortsWithoutCallback<string?>(c => FirstHttpManager.GetVersionByHostMeta(Server.Urls.Main, c), "GET /meta.json");
    }

    [Fact]
    public void A_callback_error_passes_to_the_routine_host_after_one_call()
    {
        WriteData("meta.json", """{"1.2.0-beta":"1.2.7"}""");

        AssertCallbackErrorEndsRoutineAfterOneCall<string?>(c => FirstHttpManager.GetVersionByHostMeta(Server.Urls.Main, c));
    }
}
