/*
 * Breaks the development hosts with fault rules, then drives the asset manager directly, without
 * the patch flow around it. The constructor publishes version 1, a test adds its rule and readies
 * a package, and the update or download runs to its end. Success is judged by loaded text and a
 * verified cache, failure by status, error and an empty bundle folder.
 */
using Assets;
using DevHost.Configuration;
using DevHost.Faults;
using Reliability.Support;

namespace Reliability.Faults;

/// <summary>
/// The asset manager's own answers to broken hosts: a manifest damaged on one host is taken from the
/// other, a stalled download is given up after its time-out and fetched from the fallback, and a
/// download that no host can serve fails with its reason and leaves nothing unverified behind.
/// </summary>
[Collection("World")]
public sealed class AssetFaultTests : AssetHostTest
{
    private const string Text = "Assets/MainPackage/Texts/a.txt";

    /// <summary>
    /// xUnit builds a new instance per test case, so this publishes before each one.
    /// </summary>
    public AssetFaultTests() => Publish("1", ("texts", [Text]), ("more", ["Assets/MainPackage/Texts/b.txt"]));

    [Theory]
    [InlineData(FaultKind.Flip, "*.json")]
    [InlineData(FaultKind.Flip, "*.sig")]
    [InlineData(FaultKind.Truncate, "*.json")]
    public void A_manifest_damaged_on_the_main_host_is_taken_from_the_fallback(FaultKind kind, string path)
    {
        // FlipAt serves the Flip cases and KeepBytes the Truncate case; one rule carries both.
        Server.Faults.Add(new FaultRule { Host = HostRole.Main, Path = path, Kind = kind, FlipAt = 20, KeepBytes = 20 });
        var package = InitializedPackage("1");

        AssertSucceeded(Await(package.UpdatePackageManifestAsync("1")));

        Assert.Equal("1", package.ActiveVersion);
        // The active version alone would not show which host supplied the manifest, so the
        // fallback's request log is checked.
        Assert.Contains(HostLog(), l => l.StartsWith("[Fallback] GET /pkg/1/MainPackage_1.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_download_that_stalls_past_its_time_out_is_fetched_from_the_fallback()
    {
        Server.Faults.Add(new FaultRule { Host = HostRole.Main, Path = "*.bundle", Kind = FaultKind.Stall });
        var package = ReadyPackage("1");

        AssertSucceeded(Download(package, retries: 1, timeoutSeconds: 1));

        Assert.Equal(SignedPackage.TextOf(Text), LoadText(package, Text));
        AssertCacheVerified();
    }

    [Fact]
    public void A_download_trickling_at_10_KB_a_second_arrives_whole()
    {
        // With no Host the rule covers both hosts, so the fallback offers no faster way out.
        Server.Faults.Add(new FaultRule { Path = "*.bundle", Kind = FaultKind.Trickle, BytesPerSecond = 10 * 1024 });
        var package = ReadyPackage("1");

        AssertSucceeded(Download(package));

        Assert.Equal(SignedPackage.TextOf(Text), LoadText(package, Text));
        AssertCacheVerified();
    }

    [Theory]
    [InlineData(FaultKind.Status)]
    [InlineData(FaultKind.Drop)]
    [InlineData(FaultKind.Truncate)]
    [InlineData(FaultKind.Flip)]
    public void A_download_that_both_hosts_break_fails_with_its_reason_and_caches_nothing_unverified(FaultKind kind)
    {
        var package = ReadyPackage("1");
        Server.Faults.Add(new FaultRule { Path = "*.bundle", Kind = kind, KeepBytes = 30, FlipAt = 30 });

        var download = Download(package, retries: 3);

        Assert.Equal(OperationStatus.Failed, download.Status);
        // The error must name a bundle file, not merely report failure.
        Assert.Contains(".bundle", download.Error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(BundlesFolder));
        AssertCacheVerified();
    }
}
