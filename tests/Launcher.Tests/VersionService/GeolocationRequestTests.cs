using DevHost.Configuration;
using DevHost.Faults;
using Engine;
using FirstPackage.Manager;

namespace Launcher.Tests.VersionService;

[Collection("World")]
public sealed class GeolocationRequestTests : DevHostTest
{
    private const string Failed = "获取国家信息失败，";

    /// <summary>
    /// Runs one request. Unless the test is about the 2-second wait, the clock stands still, so a slow
    /// machine cannot turn an answer into a time-out.
    /// </summary>
    private Calls<bool> Ask(SystemLanguage language, bool clockRuns = false)
    {
        if (!clockRuns)
        {
            Clock.UseSource(() => 0);
        }
        AppInfo.SystemLanguage = language;
        var calls = new Calls<bool>();
        Assert.Null(Run(FirstHttpManager.GetCityByIp(calls.Callback)).Fault);
        return calls;
    }

    // Each case runs with the language whose guess is the opposite, so only the answer can give the result.
    [Theory]
    [InlineData("CN", false)]
    [InlineData("HK", false)]
    [InlineData("TW", false)]
    [InlineData("US", true)]
    [InlineData("JP", true)]
    [InlineData("cn", true)]
    [InlineData(null, true)]
    public void The_country_chooses_the_server_group(string? country, bool overseas)
    {
        Server.Geolocation.Update(g => g with { Country = country });

        var calls = Ask(overseas ? SystemLanguage.ChineseSimplified : SystemLanguage.English);

        Assert.Equal(overseas, calls.Single());
        Assert.StartsWith("获取国家信息: {", Assert.Single(Lines()), StringComparison.Ordinal);
    }

    [Fact]
    public void An_answer_without_a_country_means_overseas()
    {
        Server.Geolocation.Update(g => g with { Body = """{"ip":"127.0.0.1"}""" });

        Assert.True(Ask(SystemLanguage.Chinese).Single());
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("not json", SystemLanguage.ChineseTraditional, false)]
    [InlineData("[\"CN\"]", SystemLanguage.English, true)]
    public void An_answer_that_does_not_read_leaves_the_language_guess(string body, SystemLanguage language, bool guess)
    {
        Server.Geolocation.Update(g => g with { Body = body });

        Assert.Equal(guess, Ask(language).Single());
        Assert.Equal(["获取国家信息: " + body], Lines(LogLevel.Info));
        Assert.StartsWith("解析国家错误，", Assert.Single(Lines(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, false)]
    [InlineData(SystemLanguage.English, true)]
    public void No_answer_within_two_seconds_leaves_the_language_guess_and_drops_the_request(SystemLanguage language, bool guess)
    {
        Server.Geolocation.Update(g => g with { Silent = true });
        var started = Clock.SecondsSinceStartup;

        Assert.Equal(guess, Ask(language, clockRuns: true).Single());
        Assert.InRange(Clock.SecondsSinceStartup - started, 2.0f, 2.1f);
        Assert.Equal([Failed], Lines(LogLevel.Warning));
        WaitForHostLine("GET /json -> aborted");
    }

    [Theory]
    [InlineData(FaultKind.Status, "503")]
    [InlineData(FaultKind.Drop, "")]
    public void A_failed_request_leaves_the_language_guess(FaultKind fault, string errorFragment)
    {
        Server.Faults.Add(new FaultRule { Host = HostRole.Geolocation, Kind = fault });

        Assert.True(Ask(SystemLanguage.English).Single());
        var warning = Assert.Single(Lines(LogLevel.Warning));
        Assert.StartsWith(Failed, warning, StringComparison.Ordinal);
        Assert.Contains(errorFragment, warning, StringComparison.Ordinal);
        Assert.True(warning.Length > Failed.Length, "the warning carries the request's error");
    }

    [Fact]
    public async Task No_service_at_all_leaves_the_language_guess()
    {
        await Server.SetHostEnabledAsync(HostRole.Geolocation, enabled: false);

        Assert.False(Ask(SystemLanguage.Chinese).Single());
        Assert.StartsWith(Failed, Assert.Single(Lines(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public void Exactly_two_seconds_is_a_time_out_tested_once_per_frame()
    {
        Server.Geolocation.Update(g => g with { Silent = true });
        AppInfo.SystemLanguage = SystemLanguage.English;
        var now = 10.0;
        Clock.UseSource(() => now);
        var calls = new Calls<bool>();

        var routine = Start(FirstHttpManager.GetCityByIp(calls.Callback));
        now = 11.999;
        Host.RunFrames(30);
        Assert.False(routine.IsDone);

        now = 12.0;
        Host.RunFrames(1);
        Assert.True(routine.IsDone);
        Assert.True(calls.Single());
        Assert.Equal([Failed], Lines(LogLevel.Warning));
    }

    [Fact]
    public void An_answer_that_arrived_during_a_long_frame_is_used()
    {
        Server.Geolocation.Update(g => g with { Country = "DE" });
        AppInfo.SystemLanguage = SystemLanguage.ChineseSimplified;
        var now = 10.0;
        Clock.UseSource(() => now);
        var calls = new Calls<bool>();

        var routine = Start(FirstHttpManager.GetCityByIp(calls.Callback));
        WaitForHostLine("GET /json -> 200");
        // The answer is handed to the main thread at the next frame; give the client a moment to read it.
        Thread.Sleep(1000);
        now = 15.0;
        Host.RunFrames(1);

        Assert.True(routine.IsDone);
        Assert.True(calls.Single());
        Assert.Empty(Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_callback_error_leaves_the_routine_after_one_call()
        => AssertCallbackErrorEndsRoutineAfterOneCall<bool>(FirstHttpManager.GetCityByIp);

    [Fact]
    public void A_routine_disposed_while_it_waits_aborts_the_request_without_a_callback()
    {
        Server.Faults.Add(new FaultRule { Host = HostRole.Geolocation, Kind = FaultKind.Stall });

        AssertDisposalAbortsWithoutCallback<bool>(FirstHttpManager.GetCityByIp, "GET /json");
    }

    [Fact]
    public void A_long_answer_is_read_whole_but_logged_by_its_start_and_its_length()
    {
        var body = $$"""{"padding":"{{new string('p', 50_000)}}","country":"US"}""";
        Server.Geolocation.Update(g => g with { Body = body });

        Assert.True(Ask(SystemLanguage.Chinese).Single());
        Assert.Equal(["获取国家信息: " + body[..LogExcerpt.MaxCharacters] + $"… [{body.Length} characters in all]"], Lines(LogLevel.Info));
    }

    [Fact]
    public void An_answer_over_the_cap_fails_the_request_and_leaves_the_language_guess()
    {
        Server.Geolocation.Update(g => g with { Body = $$"""{"country":"US","padding":"{{new string('p', 2 * 1024 * 1024)}}"}""" });

        Assert.False(Ask(SystemLanguage.Chinese).Single());
        Assert.Equal([Failed + $"The answer from {Server.Urls.Geolocation}/json is larger than the 1048576 bytes allowed."], Lines(LogLevel.Warning));
        Assert.Empty(Lines(LogLevel.Info));
    }
}
