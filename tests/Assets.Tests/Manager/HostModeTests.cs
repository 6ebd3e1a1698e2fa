/*
 * Tests a package in host mode from start to loaded asset: initialize, request a version, update
 * the manifest, download, load. Most tests damage one step, through a fault on the hosts or a
 * changed file on disk, and check the reported error together with what is left in the cache.
 * Others call Restart and go on with the same cache folder, to show what survives a new start.
 * Faults are usually set on both hosts, because a failed try on the main host is followed by one
 * on the fallback.
 */
using Assets.Format;
using Assets.Tests.Fixtures;
using Assets.Tests.Hosts;
using Engine;

namespace Assets.Tests.Manager;

[Collection("World")]
public sealed class HostModeTests : AssetWorldTest
{
    private const string HelloText = "Assets/MainPackage/Texts/hello.txt";

    [Fact]
    public void A_new_version_is_requested_verified_downloaded_and_loaded()
    {
        var package = AssetManager.CreatePackage(TestPackage.Name);
        AssertSucceeded(Await(package.InitializeAsync(HostMode("1"))));
        var request = Await(package.RequestPackageVersionAsync(appendTimeTicks: true, timeoutSeconds: 10));
        AssertSucceeded(request);
        AssertSucceeded(Await(package.UpdatePackageManifestAsync(request.PackageVersion)));
        var manifest = Package.Open("1");

        var downloader = package.CreateDownloader(10, 3, 10);
        var progress = new List<DownloadProgress>();
        downloader.ProgressCallback = progress.Add;
        downloader.Begin();
        AssertSucceeded(Await(downloader));

        Assert.Equal("1", request.PackageVersion);
        Assert.Equal(manifest.Bundles.Count, downloader.TotalFileCount);
        Assert.Equal(manifest.Bundles.Sum(b => b.Size), downloader.TotalBytes);
        Assert.Equal(downloader.TotalBytes, progress[^1].CurrentBytes);
        Assert.Equal(downloader.TotalFileCount, progress[^1].CurrentFileCount);
        // Pairs each report with the next, so [a, b, c] gives (a, b) and (b, c): the byte count
        // may stand still but not go back.
        Assert.All(progress.Zip(progress.Skip(1)), p => Assert.True(p.Second.CurrentBytes >= p.First.CurrentBytes));
        Assert.Equal(manifest.Bundles.Select(b => b.FileName).Order(), CachedBundles().Select(Path.GetFileName).Order());
        // A new downloader looks at the cache afresh and finds nothing left to fetch.
        Assert.Equal(0, package.CreateDownloader(10, 3, 10).TotalFileCount);

        AssetManager.SetDefaultPackage(package);
        var text = Await(AssetManager.LoadAssetAsync<EngineObject>(HelloText));
        Assert.Equal("hello", Assert.IsType<TextAsset>(text.AssetObject).Text);
        Assert.Equal(3, AssetManager.GetAssetInfosByTag("Preload").Length);
        var scene = Await(AssetManager.LoadSceneAsync("Assets/MainPackage/Scenes/Main" + Engine.Scenes.SceneFile.Extension));
        Assert.Equal(OperationStatus.Succeed, scene.Status);
        Assert.Contains(World.RootObjects, o => o.Name == "MainRoot");
    }

    /// <summary>
    /// The first column selects the damage in the test's switch, the second is a part of the error
    /// it must lead to. The first two rows fail in the transfer, the last two in the check of text
    /// that did arrive.
    /// </summary>
    public static TheoryData<string, string> BadVersionFiles => new()
    {
        { "missing", "HTTP 404" },
        { "server error", "HTTP 500" },
        { "garbage", "holds no valid version" },
        { "path", "holds no valid version" },
    };

    [Theory]
    [MemberData(nameof(BadVersionFiles))]
    public void A_bad_version_file_fails_the_request_with_its_reason(string bad, string reason)
    {
        var package = AssetManager.CreatePackage(TestPackage.Name);
        AssertSucceeded(Await(package.InitializeAsync(HostMode("1"))));
        // Initialization has succeeded by now and does not depend on this file; it is damaged only
        // before the request that reads it.
        var versionFile = Path.Combine(Package.Output, "1", PackageFileNames.VersionFile(TestPackage.Name));
        switch (bad)
        {
            case "missing": File.Delete(versionFile); break;
            case "server error":
                Main.SetFault("1/" + PackageFileNames.VersionFile(TestPackage.Name), HostFault.ServerError);
                Fallback.SetFault("1/" + PackageFileNames.VersionFile(TestPackage.Name), HostFault.ServerError);
                break;
            case "garbage": File.WriteAllBytes(versionFile, [0x00, 0x01, 0x20, 0x7F]); break;
            // Readable text, but a version becomes part of file names and paths, so one with
            // separators in it must be refused.
            case "path": File.WriteAllText(versionFile, "../../etc"); break;
        }

        var request = Await(package.RequestPackageVersionAsync(appendTimeTicks: false, timeoutSeconds: 10));

        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains(reason, request.Error, StringComparison.Ordinal);
        // A failed request leaves an empty string, not null.
        Assert.Equal("", request.PackageVersion);
    }

    /// <summary>
    /// A host published by a builder of one form: the binary form where it has it, the JSON form from a host
    /// that answers it lacks the binary one, or whose binary copy is damaged. The cache keeps the form that arrived,
    /// and a later start opens it from there without asking the hosts.
    /// </summary>
    [Theory]
    [InlineData("both forms", ManifestForm.Binary)]
    [InlineData("binary only", ManifestForm.Binary)]
    [InlineData("JSON only", ManifestForm.Json)]
    [InlineData("damaged binary", ManifestForm.Json)]
    public void The_manifest_comes_in_the_form_the_host_has_and_is_cached_in_it(string hosted, ManifestForm expected)
    {
        var package = AssetManager.CreatePackage(TestPackage.Name);
        AssertSucceeded(Await(package.InitializeAsync(HostMode("1"))));
        if (hosted == "binary only")
        {
            Package.KeepOnly("1", ManifestForm.Binary);
        }

        if (hosted == "JSON only")
        {
            Package.KeepOnly("1", ManifestForm.Json);
        }

        if (hosted == "damaged binary")
        {
            // The signature file stays as it was and no longer matches, so the update has to turn
            // to the JSON form.
            File.WriteAllText(Package.ManifestPath("1", ManifestForm.Binary), "garbage");
        }

        AssertSucceeded(Await(package.UpdatePackageManifestAsync("1")));
        // From here on the package has only the cache folder to go by, as after a new start of the
        // program.
        Restart();
        var again = AssetManager.CreatePackage(TestPackage.Name);
        AssertSucceeded(Await(again.InitializeAsync(HostMode("1"))));
        // Counted after initialization, so that the comparison below covers the second manifest
        // update alone.
        var requests = Main.Requests.Count + Fallback.Requests.Count;
        AssertSucceeded(Await(again.UpdatePackageManifestAsync("1")));

        Assert.Equal("1", again.ActiveVersion);
        Assert.Equal(requests, Main.Requests.Count + Fallback.Requests.Count);
        // A missing or damaged binary form is replaced by the JSON form of the same host; the
        // change of form does not move on to the fallback.
        Assert.Empty(Fallback.Requests);
        var manifest = PackageFileNames.Manifest(TestPackage.Name, "1", expected);
        // The signature is cached beside the manifest, and nothing remains of a form that was
        // refused.
        Assert.Equal([manifest, manifest + ".sig"], Directory.GetFiles(Path.Combine(CacheFolder, "manifests")).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The "signed" rows carry a valid signature over bad content, so they get past the signature
    /// check and must be stopped by the checks of the entries. The other rows fail before that, in
    /// the transfer or at the signature.
    /// </summary>
    public static TheoryData<ManifestForm, string, string> BadManifests => new()
    {
        { ManifestForm.Json, "garbage", "signature" },
        { ManifestForm.Json, "truncated", "signature" },
        { ManifestForm.Json, "bad signature", "signature" },
        { ManifestForm.Json, "missing", "HTTP 404" },
        { ManifestForm.Json, "signed ../ file name", "not its content hash" },
        { ManifestForm.Json, "signed absolute location", "not a relative path" },
        { ManifestForm.Json, "stalls", "timed out after 1 s" },
        { ManifestForm.Binary, "garbage", "signature" },
        { ManifestForm.Binary, "truncated", "signature" },
        { ManifestForm.Binary, "bad signature", "signature" },
        { ManifestForm.Binary, "missing", "HTTP 404" },
        { ManifestForm.Binary, "signed absolute location", "not a relative path" },
        { ManifestForm.Binary, "stalls", "timed out after 1 s" },
    };

    /// <summary>Each case with the one form on the hosts, so that the other cannot stand in for it.</summary>
    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_fails_the_update_and_nothing_is_cached(ManifestForm form, string bad, string reason)
    {
        var package = AssetManager.CreatePackage(TestPackage.Name);
        AssertSucceeded(Await(package.InitializeAsync(HostMode("1"))));
        Package.KeepOnly("1", form);
        var path = Package.ManifestPath("1", form);
        var hostPath = "1/" + PackageFileNames.Manifest(TestPackage.Name, "1", form);
        switch (bad)
        {
            case "garbage": File.WriteAllText(path, "garbage"); break;
            // Keeps the first 100 bytes; the range would throw on a shorter file.
            case "truncated": File.WriteAllBytes(path, File.ReadAllBytes(path)[..100]); break;
            case "bad signature": File.WriteAllBytes(path + ".sig", new byte[70]); break;
            case "missing": File.Delete(path); break;
            case "signed ../ file name":
                var fileName = Package.Open("1").Bundles[0].FileName;
                // Resign replaces the signature along with the text; a plain edit would fail on
                // the signature and never reach the file name check.
                Package.Resign("1", json => json.Replace(fileName, "../../" + fileName, StringComparison.Ordinal));
                break;
            // The guarded case has to stand before the plain one with the same label, which takes
            // the binary form; the other way round the compiler rejects it as unreachable.
            case "signed absolute location" when form == ManifestForm.Json:
                Package.Resign("1", json => json.Replace("\"Assets/MainPackage/Texts/hello.txt\"", "\"/etc/hello.txt\"", StringComparison.Ordinal));
                break;
            case "signed absolute location":
                Package.ResignBinary("1", a => a.Location == "Assets/MainPackage/Texts/hello.txt" ? a with { Location = "/etc/hello.txt" } : a);
                break;
            case "stalls":
                Main.SetFault(hostPath, HostFault.Stall);
                Fallback.SetFault(hostPath, HostFault.Stall);
                break;
        }

        // The one-second limit is what ends the "stalls" rows, where the host sends half the body
        // and then keeps the connection open.
        var update = Await(package.UpdatePackageManifestAsync("1", timeoutSeconds: 1));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(reason, update.Error, StringComparison.Ordinal);
        Assert.Equal("", package.ActiveVersion);
        // GetFiles throws if the folder is absent, so this also relies on the manifests folder
        // existing although no manifest was stored.
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheFolder, "manifests")));
        // With no active manifest there is no list of bundles to compare with the cache, so this
        // throws instead of returning an empty downloader.
        Assert.Throws<InvalidOperationException>(() => package.CreateDownloader(1, 0, 1));
    }

    [Fact]
    public void A_failed_file_calls_the_error_callback_in_the_update_that_fails_the_download()
    {
        var package = ReadyHostPackage();
        var broken = Package.Open("1").FindBundle("texts")!.FileName;
        Main.SetFault("1/" + broken, HostFault.NotFound);
        Fallback.SetFault("1/" + broken, HostFault.NotFound);
        // One retry means two tries, the first on the main host and the second on the fallback, so
        // both need the fault for the file to fail.
        var downloader = package.CreateDownloader(2, 1, 5);
        var errors = new List<(DownloadError Error, OperationStatus Status, long Frame)>();
        // No frame has this number, so a Completed event that never came would fail the comparison
        // below.
        long doneFrame = -1;
        // Records the status and frame as the callback sees them; reading them after the wait
        // could not show that the download had already failed when the callback ran.
        downloader.ErrorCallback = e => errors.Add((e, downloader.Status, Clock.FrameCount));
        downloader.Completed += _ => doneFrame = Clock.FrameCount;

        downloader.Begin();
        Await(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        var (error, statusThen, frame) = Assert.Single(errors);
        Assert.Equal((TestPackage.Name, broken), (error.PackageName, error.FileName));
        Assert.Contains("HTTP 404", error.ErrorInfo, StringComparison.Ordinal);
        Assert.Equal(OperationStatus.Failed, statusThen);
        Assert.Equal(frame, doneFrame);
        Assert.DoesNotContain(CachedBundles(), f => f.EndsWith(broken, StringComparison.Ordinal));
    }

    [Fact]
    public void A_downloader_after_a_failed_one_lists_only_what_has_not_arrived()
    {
        var package = ReadyHostPackage();
        var manifest = Package.Open("1");
        var broken = manifest.FindBundle("texts")!.FileName;
        Main.SetFault("1/" + broken, HostFault.NotFound);
        Fallback.SetFault("1/" + broken, HostFault.NotFound);
        // No retries, so the first failed try ends the download.
        var first = package.CreateDownloader(1, 0, 5);
        first.Begin();
        Assert.Equal(OperationStatus.Failed, Await(first).Status);
        Main.ClearFaults();
        Fallback.ClearFaults();

        var second = package.CreateDownloader(1, 0, 5);

        // How many of the other bundles arrived before the failure is not fixed, so the expected
        // rest is worked out from the cache folder instead of being a set number.
        var cached = CachedBundles().Select(Path.GetFileName).ToHashSet();
        var left = manifest.Bundles.Where(b => !cached.Contains(b.FileName)).ToList();
        Assert.Contains(left, b => b.FileName == broken);
        Assert.Equal((left.Count, left.Sum(b => b.Size)), (second.TotalFileCount, second.TotalBytes));
        second.Begin();
        AssertSucceeded(Await(second));
        Assert.Equal(0, package.CreateDownloader(1, 0, 5).TotalFileCount);
    }

    [Fact]
    public void A_download_killed_midway_resumes_after_a_restart_without_fetching_finished_files()
    {
        var (manifest, big) = BuildVersionWithBigBundle();
        Main.SetFault("2/" + big.FileName, HostFault.Slow);
        var package = ReadyHostPackage("2");
        var first = package.CreateDownloader(4, 1, 5);
        first.Begin();
        // Waits until all other bundles are done and over 50,000 bytes of the big one have
        // arrived. With a total of 1,000,000 and a big bundle of 900,000, that is a count above
        // 150,000. Stopping earlier could leave no partial file worth resuming.
        Assert.True(Host.RunUntil(() => first.CurrentFileCount == manifest.Bundles.Count - 1 && first.CurrentBytes > first.TotalBytes - big.Size + 50_000, ManyFrames));

        // Restart comes before the faults are cleared, so the slow transfer can't finish at full
        // speed in the first run.
        Restart();
        Main.ClearFaults();
        var restarted = ReadyHostPackage("2");
        var second = restarted.CreateDownloader(4, 1, 5);
        second.Begin();
        AssertSucceeded(Await(second));

        Assert.Equal(1, second.TotalFileCount);
        // One request for each small bundle over both runs: the second downloader did not ask for
        // them again.
        Assert.All(manifest.Bundles.Where(b => b != big), b => Assert.Equal(1, Main.CountRequests("2/" + b.FileName)));
        // Fallback requests are placed after those of the main host, so if both were asked for the
        // file, the fallback's last one is taken.
        var resumed = Main.Requests.Concat(Fallback.Requests).Last(r => r.Path == "2/" + big.FileName);
        // LoopbackHost answers 206 only to a Range header it has followed; a fresh download would
        // show 200.
        Assert.Equal(206, resumed.Status);
        Assert.StartsWith("bytes=", resumed.Range, StringComparison.Ordinal);
        // Compares every byte, since a part joined at the wrong offset could still have the right
        // length.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Package.Output, "2", big.FileName)),
            File.ReadAllBytes(Path.Combine(CacheFolder, "bundles", big.FileName)));
    }

    [Fact]
    public void Bundles_in_the_builtin_copy_or_the_cache_are_not_downloaded_again()
    {
        ShipBuiltin("1");
        Package.WriteContent("Assets/MainPackage/Texts/hello.txt", "hello two");
        Package.Build("2");
        var package = ReadyHostPackage("2");

        DownloadAll(package);
        var changed = Package.Open("2").FindBundle("texts")!.FileName;

        // The built-in copy holds version 1, so only the texts bundle changed for version 2 goes
        // into the cache; the rest is not copied there.
        Assert.Equal([changed], CachedBundles().Select(Path.GetFileName));
        AssetManager.SetDefaultPackage(package);
        Assert.Equal("hello two", ((TextAsset)Await(AssetManager.LoadAssetAsync<TextAsset>(HelloText)).AssetObject!).Text);
        // This text was not changed, so its bundle is still the one in the built-in copy, and one
        // package loads from both places.
        var fromBuiltin = Await(AssetManager.LoadAssetAsync<TextAsset>("Assets/MainPackage/HotUpdateDLLs/MetaDataDllToLoad.txt"));
        Assert.Equal("a.dll.bytes!b.dll.bytes", ((TextAsset)fromBuiltin.AssetObject!).Text);
    }

    [Fact]
    public void A_manifest_update_uses_the_verified_cached_copy_when_the_hosts_are_gone()
    {
        // Run only for what it leaves on disk: the manifest of version 1 with its signature.
        ReadyHostPackage("1");
        Restart();
        var package = AssetManager.CreatePackage(TestPackage.Name);
        // The test runs no host at this address, so the manifest can only come from the cache.
        AssertSucceeded(Await(package.InitializeAsync(new HostParameters(new BuiltinFileSystemOptions(),
            new CacheFileSystemOptions(new TestUrls("http://127.0.0.1:9/none", "http://127.0.0.1:9/none"))))));

        AssertSucceeded(Await(package.UpdatePackageManifestAsync("1", timeoutSeconds: 5)));

        Assert.Equal("1", package.ActiveVersion);
    }
    /// <summary>
    /// The last column is the number of bundles still to download: none while the built-in copy is
    /// whole, all three if its manifest can't be used, and one if a single bundle file is gone.
    /// </summary>
    [Theory]
    [InlineData("cache folder is a file", "The download cache of MainPackage at ", 0)]
    [InlineData("built-in manifest damaged", "The built-in copy of MainPackage cannot be used (", 3)]
    [InlineData("built-in bundle missing", "1 built-in bundle(s) of MainPackage are missing or have the wrong size (", 1)]
    public void Host_play_goes_on_without_a_local_piece_that_cannot_be_used(string damage, string errorLine, int downloads)
    {
        ShipBuiltin("1");
        var builtin = Path.Combine(BuiltinRoot, TestPackage.Name);
        var texts = Package.Open("1").FindBundle("texts")!;
        switch (damage)
        {
            case "cache folder is a file":
                // The parent folder must exist before a file can be put where the cache folder
                // would go.
                Directory.CreateDirectory(CacheRoot);
                File.WriteAllText(CacheFolder, "in the way");
                break;
            case "built-in manifest damaged":
                // Both forms have to be damaged, or the intact one would serve. A trailing space
                // leaves the JSON well formed, so it is the signature that no longer fits.
                foreach (var form in new[] { "*.json", "*.manifest" })
                {
                    File.AppendAllText(Directory.GetFiles(builtin, form).Single(), " ");
                }

                break;
            default:
                File.Delete(Path.Combine(builtin, texts.FileName));
                break;
        }

        var package = ReadyHostPackage("1");
        var downloader = package.CreateDownloader(4, 1, 5);
        Assert.Equal(downloads, downloader.TotalFileCount);
        downloader.Begin();
        AssertSucceeded(Await(downloader));
        AssetManager.SetDefaultPackage(package);
        var hello = Await(AssetManager.LoadAssetAsync<TextAsset>(HelloText));

        // Exactly one error line for the damage: the loss is reported, but host play goes on and
        // the asset still loads.
        Assert.Single(Lines(LogLevel.Error), l => l.StartsWith(errorLine, StringComparison.Ordinal));
        Assert.Equal("hello", ((TextAsset)hello.AssetObject!).Text);
    }
}
