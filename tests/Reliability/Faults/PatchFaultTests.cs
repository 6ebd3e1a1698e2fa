/*
 * Runs the complete patch flow against hosts and a version service broken by fault rules or a
 * replaced answer. Tests set the fault first, call RunPatch, then compare three things: the
 * version the settings report, the content that really ran and the state of the cache. Step lines
 * from the flow show which path it took. Rule and Both build the fault rules for the tests.
 */
using DevHost.Configuration;
using DevHost.Faults;
using Reliability.Support;

namespace Reliability.Faults;

/// <summary>
/// Broken hosts and services under the whole patch flow. Whatever breaks, the flow ends with
/// verified content: the remote version when one host still serves it, the built-in version after
/// the offline restart when none does.
/// </summary>
[Collection("World")]
public sealed class PatchFaultTests : PatchFlowHostTest
{
    /// <summary>
    /// A row holds a label for the failure message, the rules to install and the version that must
    /// run. RemoteVersion is expected while one host can still deliver intact files, even slowly;
    /// BuiltinVersion once neither can, as when main resets and the fallback answers 500.
    /// </summary>
    public static TheoryData<string, FaultRule[], string> HostFaults => new()
    {
        { "main answers 500 for bundles", [Rule(HostRole.Main, "*.bundle", FaultKind.Status, status: 500)], RemoteVersion },
        { "main answers 503 for everything", [Rule(HostRole.Main, "*", FaultKind.Status, status: 503)], RemoteVersion },
        { "main resets every connection", [Rule(HostRole.Main, "*", FaultKind.Drop)], RemoteVersion },
        { "main truncates bundles", [Rule(HostRole.Main, "*.bundle", FaultKind.Truncate, keep: 40)], RemoteVersion },
        { "main flips a byte of bundles", [Rule(HostRole.Main, "*.bundle", FaultKind.Flip, flipAt: 60)], RemoteVersion },
        { "main flips a byte of the manifest", [Rule(HostRole.Main, "*.json", FaultKind.Flip, flipAt: 30)], RemoteVersion },
        { "both hosts trickle at 10 KB/s", Both("*", FaultKind.Trickle, rate: 10 * 1024), RemoteVersion },
        { "main resets, the fallback answers 500", [Rule(HostRole.Main, "*", FaultKind.Drop), Rule(HostRole.Fallback, "*", FaultKind.Status, status: 500)], BuiltinVersion },
        { "both hosts flip the bundles", Both("*.bundle", FaultKind.Flip, flipAt: 10), BuiltinVersion },
        { "both hosts truncate everything", Both("*", FaultKind.Truncate, keep: 3), BuiltinVersion },
        { "both hosts answer 503 for the manifest", Both("*.json", FaultKind.Status), BuiltinVersion },
    };

    [Theory]
    [MemberData(nameof(HostFaults))]
    public void A_patch_run_through_broken_hosts_ends_with_verified_content(string fault, FaultRule[] rules, string expectedVersion)
    {
        foreach (var rule in rules)
        {
            Server.Faults.Add(rule);
        }

        var setting = RunPatch();

        Assert.True(expectedVersion == setting.runPackageVersion, $"{fault}: ran {setting.runPackageVersion}\n" + string.Join("\n", StepLines()));
        // The reported version is only a setting; the notes text proves that this version's
        // content was loaded.
        Assert.Equal("notes of " + expectedVersion, ContentThatRan());
        CacheCheck.AssertVerified(CacheFolder);
        // Matches a whole step line, in which {0} is literal text and not a filled-in number.
        Assert.Contains("热更{0}，启动游戏", StepLines());
    }

    // Without a record the launch version runs; the hosts hold no version folder of it, so the flow
    // ends with the built-in copy of that version.
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"code":1000,"message":"ok","data":"00112233445566778899aabbccddeeff:bm90IGEgY2lwaGVydGV4dA=="}""")]
    [InlineData("""{"code":"x"}""")]
    [InlineData("")]
    public void A_version_service_answering_garbage_is_passed_over(string body)
    {
        // Body replaces the service's answer, so the request itself succeeds and only its content
        // is unusable.
        Server.Version.Value = new VersionSettings { Body = body };

        var setting = RunPatch();

        Assert.Equal(BuiltinVersion, setting.runPackageVersion);
        Assert.Equal("notes of " + BuiltinVersion, ContentThatRan());
        // An unreadable answer must not be logged as a failed request; the time-out test below
        // expects exactly that step. Joining the lines lets the check find the text anywhere
        // within them.
        Assert.DoesNotContain("热更{0}，请求App版本信息失败", string.Join("\n", StepLines()), StringComparison.Ordinal);
        CacheCheck.AssertVerified(CacheFolder);
    }

    [Fact]
    public void A_version_service_that_never_answers_is_given_up_after_its_time_out()
    {
        // Only the version request stalls. The resource hosts stay healthy, yet the built-in
        // version runs because no answer names a newer one.
        Server.Faults.Add(Rule(HostRole.Service, "*getAppVersion*", FaultKind.Stall));

        var setting = RunPatch();

        // A prefix match, since the reason after the colon varies.
        Assert.Contains(StepLines(), l => l.StartsWith("热更{0}，请求App版本信息失败:", StringComparison.Ordinal));
        Assert.Equal(BuiltinVersion, setting.runPackageVersion);
        Assert.Equal("notes of " + BuiltinVersion, ContentThatRan());
    }

    /// <summary>
    /// Makes one rule per host with the same values. It takes no status, so a Status fault built
    /// here answers 503.
    /// </summary>
    private static FaultRule[] Both(string path, FaultKind kind, long flipAt = 0, long keep = 0, int rate = 0) =>
        [Rule(HostRole.Main, path, kind, keep: keep, flipAt: flipAt, rate: rate), Rule(HostRole.Fallback, path, kind, keep: keep, flipAt: flipAt, rate: rate)];

    /// <summary>
    /// Numbers matter only to their own kind: status to Status, keep to Truncate, flipAt to Flip,
    /// rate to Trickle.
    /// </summary>
    private static FaultRule Rule(HostRole? host, string path, FaultKind kind, int status = 503, long keep = 0, long flipAt = 0, int rate = 0) =>
        new() { Host = host, Path = path, Kind = kind, Status = status, KeepBytes = keep, FlipAt = flipAt, BytesPerSecond = rate };
}
