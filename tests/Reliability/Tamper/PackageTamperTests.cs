/*
 * Publishes package versions to the test hosts, alters one part of them, and drives a package
 * through initialise, manifest update, download and load to see where the altered part is stopped.
 * Signature, name and location faults must fail the manifest update, changed bundle bytes must
 * fail the download or send it to the fallback host, and an unlisted archive entry must fail the
 * load. Tests that change a signed manifest sign it again with the test key, so that the check
 * under test is reached and not the signature check. Several tests end by looking for stray files
 * named "escape".
 */
using System.Text;
using System.Text.Json.Nodes;
using Assets;
using Assets.Format;
using Reliability.Support;

namespace Reliability.Tamper;

/// <summary>
/// A hostile network or host: manifests with a bad signature, bundles swapped for others of the same
/// size, names that try to leave the cache, archives holding entries their manifest does not list.
/// Each is refused, nothing unverified enters the cache, and nothing is written outside it.
/// </summary>
[Collection("World")]
public sealed class PackageTamperTests : AssetHostTest
{
    private const string Text = "Assets/MainPackage/Texts/a.txt";
    private const string Other = "Assets/MainPackage/Texts/b.txt";

    [Fact]
    public void A_manifest_whose_signature_does_not_match_is_refused_and_not_cached()
    {
        Publish("1", ("texts", [Text]));
        var manifest = Path.Combine(VersionFolder("1"), PackageFileNames.Manifest(PackageName, "1"));
        // Dropping one letter changes the signed bytes while the signature file stays as
        // published. The manifest has to contain "Preload" for this to work: with no match the
        // text would stay the same and the update would succeed.
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("Preload", "Preloa", StringComparison.Ordinal));
        var package = InitializedPackage("1");

        var update = Await(package.UpdatePackageManifestAsync("1"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("signature", update.Error, StringComparison.Ordinal);
        Assert.Equal("", package.ActiveVersion);
        // EnumerateFiles throws when the folder is missing, so this also needs the manifests
        // folder to exist, though empty.
        Assert.False(Directory.EnumerateFiles(Path.Combine(CacheFolder, "manifests")).Any());
    }

    [Fact]
    public void A_bundle_swapped_for_another_of_the_same_size_is_refused_and_fetched_from_the_fallback()
    {
        var bundles = Publish("1", ("texts", [Text]));
        var (entry, bytes) = bundles[0];
        var swapped = (byte[])bytes.Clone();
        // XOR with 0x55 flips four bits, so the tenth byte from the end differs whatever it held
        // (0x00 becomes 0x55). The length stays the same, which leaves only a check of the content
        // to notice the change. The clone keeps the real bytes intact.
        swapped[^10] ^= 0x55;
        // The main host gets its own copy of the version with the swapped bundle; the fallback keeps the real one.
        CopyVersion("1", "1-main");
        // Must come after CopyVersion, which would otherwise meet an existing file and throw.
        File.WriteAllBytes(Path.Combine(VersionFolder("1-main"), entry.FileName), swapped);
        var package = AssetManager.CreatePackage(PackageName);
        // The two hosts serve different folders here, 1-main and 1, yet the package version is "1"
        // on both, since the copied manifest is unchanged.
        AssertSucceeded(Await(package.InitializeAsync(new HostParameters(new BuiltinFileSystemOptions(),
            new CacheFileSystemOptions(new SplitUrls($"{Server.Urls.Main}/pkg/1-main", $"{Server.Urls.Fallback}/pkg/1"))))));
        AssertSucceeded(Await(package.UpdatePackageManifestAsync("1")));

        AssertSucceeded(Download(package));

        Assert.Equal("content of " + Text, LoadText(package, Text));
        AssertCacheVerified();
        // The first line proves that the swapped copy was really requested, the second that the
        // fallback was asked as well. Without them a client that skipped the main host would pass
        // too.
        Assert.Contains(HostLog(), l => l.Contains("[Main] GET /pkg/1-main/" + entry.FileName, StringComparison.Ordinal));
        Assert.Contains(HostLog(), l => l.Contains("[Fallback] GET /pkg/1/" + entry.FileName, StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_swapped_on_both_hosts_fails_the_download_and_leaves_nothing_in_the_cache()
    {
        var (entry, bytes) = Publish("1", ("texts", [Text]))[0];
        var swapped = (byte[])bytes.Clone();
        swapped[^10] ^= 0x55;
        // Overwrites the bundle in the published folder itself, so the retries find no host with
        // the real bytes.
        File.WriteAllBytes(Path.Combine(VersionFolder("1"), entry.FileName), swapped);
        var package = ReadyPackage("1");

        var download = Download(package, retries: 3);

        Assert.Equal(OperationStatus.Failed, download.Status);
        Assert.Contains("SHA-256", download.Error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(BundlesFolder));
        // A refused download must not leave its partial file behind either.
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheFolder, "temp")));
    }

    /// <summary>
    /// Relative, rooted and drive paths, with both kinds of slash. The last one goes down one
    /// folder and up three, so it ends two levels above its start, just like "../../escape". Each
    /// name contains "escape", which AssertNothingOutsideTheCache searches for.
    /// </summary>
    public static TheoryData<string> EscapingNames => ["../../escape", "/tmp/escape", @"C:\escape", "C:/escape", @"..\..\escape", "bundles/../../../escape"];

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void A_signed_manifest_naming_a_bundle_file_outside_the_cache_is_refused(string name) =>
        AssertManifestRefused(name, bundle => bundle["fileName"] = name, "not its content hash");

    /// <summary>
    /// The bundle edit is left empty, so the changed asset location is the only reason for a
    /// refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void A_signed_manifest_with_an_asset_location_outside_the_package_is_refused(string name) =>
        AssertManifestRefused(name, _ => { }, "not a relative path", asset => asset["location"] = name);

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void A_version_file_naming_a_path_is_refused(string name)
    {
        Publish("1", ("texts", [Text]));
        File.WriteAllText(Path.Combine(VersionFolder("1"), PackageFileNames.VersionFile(PackageName)), name);
        var package = InitializedPackage("1");

        var request = Await(package.RequestPackageVersionAsync());

        Assert.Equal(OperationStatus.Failed, request.Status);
        // The same path is also passed directly as the version, so the update has to refuse it
        // without relying on the version request having failed first.
        Assert.Equal(OperationStatus.Failed, Await(package.UpdatePackageManifestAsync(name)).Status);
        AssertNothingOutsideTheCache();
    }

    /// <summary>
    /// Two entry names lead out of the folder, and the third is an ordinary path that is merely
    /// missing from the manifest. All three must get the same refusal.
    /// </summary>
    [Theory]
    [InlineData("../../escape")]
    [InlineData("/tmp/escape")]
    [InlineData("Assets/MainPackage/Texts/unlisted.txt")]
    public void An_archive_with_an_entry_its_manifest_does_not_list_loads_nothing(string extraEntry)
    {
        // The entry is computed from the archive with the extra file already in it, so size and
        // hashes match and the download succeeds. The manifest lists only Text, which leaves the
        // load to find the difference.
        var bytes = SignedPackage.Zip([Text, extraEntry]);
        var entry = SignedPackage.Entry("texts", bytes);
        Signer.WriteVersion(VersionFolder("1"), PackageName, "1", [(entry, bytes)], [new AssetEntry(Text, "texts", [])]);
        var package = ReadyPackage("1");
        AssertSucceeded(Download(package));

        var handle = Await(package.LoadAssetAsync<Engine.TextAsset>(Text));

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("which its manifest does not list", handle.LastError, StringComparison.Ordinal);
        AssertNothingOutsideTheCache();
    }

    /// <summary>
    /// Edits the first bundle, and optionally the first asset, in the published JSON, then expects
    /// the update to fail with both the given reason and the offending name in its error. Editing
    /// the JSON directly allows values that need not pass through the manifest writer.
    /// </summary>
    private void AssertManifestRefused(string name, Action<JsonObject> editBundle, string expected, Action<JsonObject>? editAsset = null)
    {
        Publish("1", ("texts", [Text, Other]));
        var path = Path.Combine(VersionFolder("1"), PackageFileNames.Manifest(PackageName, "1"));
        var manifest = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        editBundle(manifest["bundles"]![0]!.AsObject());
        editAsset?.Invoke(manifest["assets"]![0]!.AsObject());
        var bytes = Encoding.UTF8.GetBytes(manifest.ToJsonString());
        File.WriteAllBytes(path, bytes);
        // Signs exactly the bytes just written. With the old signature the update would stop
        // there, and the expected reason would not appear.
        File.WriteAllBytes(path + ".sig", Signer.Sign(bytes));
        var package = InitializedPackage("1");

        var update = Await(package.UpdatePackageManifestAsync("1"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(expected, update.Error, StringComparison.Ordinal);
        Assert.Contains(name, update.Error, StringComparison.Ordinal);
        AssertNothingOutsideTheCache();
    }

    private void AssertNothingOutsideTheCache()
    {
        FileTree.AssertNoEscape();
        Assert.False(File.Exists(Path.Combine(CacheRoot, "escape")));
        Assert.False(File.Exists(Path.Combine(TempFolder, "escape")));
        // Catches names that became plain files inside the cache. On Unix a backslash is no
        // separator, so "..\..\escape" would be created as one file of that name, which the two
        // exact paths above would miss.
        Assert.Empty(Directory.EnumerateFiles(CacheRoot, "*escape*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Copies only the files directly in the folder, which is how WriteVersion lays a version out.
    /// The target must be new, because File.Copy throws on an existing file.
    /// </summary>
    private void CopyVersion(string from, string to)
    {
        Directory.CreateDirectory(VersionFolder(to));
        foreach (var file in Directory.GetFiles(VersionFolder(from)))
        {
            File.Copy(file, Path.Combine(VersionFolder(to), Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// Joins with a slash, so both base addresses are given without one at the end.
    /// </summary>
    private sealed class SplitUrls(string main, string fallback) : IRemoteUrls
    {
        public string GetRemoteMainURL(string fileName) => main + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => fallback + "/" + fileName;
    }
}
