/*
 * Checks that ManifestReader.Parse gives a well-formed manifest working lookups by bundle name and
 * asset location, and refuses a bad one with a PackageFormatException that tells the reason. All
 * bad cases but the plain garbage start from the same small JSON and break one thing in it.
 */
using System.Text;
using Assets.Format;

namespace Assets.Tests.Building;

public sealed class ManifestReaderTests
{
    /// <summary>
    /// 64 hex digits, the length of a SHA-256; it serves as both file name and hash, so the default
    /// manifest meets the rule that a bundle is named by its content.
    /// </summary>
    private const string Sha = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    private static string Manifest(string fileName = Sha + ".bundle", string location = "Assets/a.txt", string bundle = "b") => $$"""
        {"formatVersion":1,"packageName":"P","packageVersion":"1",
         "bundles":[{"name":"b","fileName":"{{fileName}}","size":3,"sha256":"{{Sha}}","crc32":7,"tags":["T"]}],
         "assets":[{"location":"{{location}}","bundle":"{{bundle}}","tags":[]}]}
        """;

    [Fact]
    public void A_valid_manifest_reads_with_its_lookups()
    {
        var manifest = ManifestReader.Parse(Encoding.UTF8.GetBytes(Manifest()), "P", "1");

        Assert.Equal(3, manifest.FindBundle("b")!.Size);
        Assert.Equal("b", manifest.FindAsset("Assets/a.txt")!.Bundle);
    }

    /// <summary>
    /// The cut at 40 characters ends inside the packageVersion key. The two Replace calls must
    /// match the spacing in Manifest exactly, or they change nothing and the case parses without an
    /// error.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "garbage", "not valid JSON" },
        { Manifest()[..40], "not valid JSON" },
        { Manifest(fileName: "../../etc/passwd"), "not its content hash" },
        { Manifest(fileName: "/tmp/x.bundle"), "not its content hash" },
        { Manifest(location: "/etc/passwd"), "not a relative path" },
        { Manifest(location: "Assets/../../x"), "not a relative path" },
        { Manifest(bundle: "nope"), "unknown bundle" },
        { Manifest().Replace("\"packageVersion\":\"1\"", "\"packageVersion\":\"2\""), "names the version" },
        { Manifest().Replace("\"formatVersion\":1", "\"formatVersion\":9"), "format version 9" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_is_refused_with_the_reason(string json, string reason)
    {
        var error = Assert.Throws<PackageFormatException>(() => ManifestReader.Parse(Encoding.UTF8.GetBytes(json), "P", "1"));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }
}
