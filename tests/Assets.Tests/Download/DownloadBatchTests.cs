/*
 * Runs DownloadBatch against two loopback HTTP hosts, a main and a fallback, that serve one
 * temporary folder, and checks what reaches the cache folder, the counters, the failure and the
 * logged warnings. A test writes bundles into the host folder, sets a fault on a host, runs a
 * batch through NewBatch or RunAsync, and then compares files and recorded requests. Time-outs run
 * on a fake clock, so a test that expects one starts the batch, waits in real time for progress,
 * and only then advances the clock. Warnings come in through a listener on the static Log, which
 * is added at set-up and removed at tear-down.
 */
using System.Diagnostics;
using Assets.Cache;
using Assets.Download;
using Assets.Format;
using Assets.Tests.Fixtures;
using Assets.Tests.Hosts;
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Assets.Tests.Download;

public sealed class DownloadBatchTests : IAsyncLifetime
{
    // Time runs on the test's clock, which moves only when a test moves it: no host looks slow because the machine is busy.
    private static readonly TimeSpan Stall = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Handed to the batches by NewBatch. A time-out there can pass only after Advance, so a test
    /// that forgets to advance it waits on a stalled host without end.
    /// </summary>
    private readonly FakeTimeProvider _clock = new();
    /// <summary>
    /// Guarded by a lock on the list itself, because OnLog can add to it from a download's thread
    /// while the test is running.
    /// </summary>
    private readonly List<string> _warnings = [];
    private readonly TempFolder _temp = new();
    private LoopbackHost _main = null!;
    private LoopbackHost _fallback = null!;

    private string HostFolder => _temp.Combine("host");
    /// <summary>
    /// Makes a new PackageCache over the same folder at each use, so what one use leaves for the
    /// next is the files on disk.
    /// </summary>
    private PackageCache Cache => new(_temp.Combine("cache", "Pkg"));

    /// <summary>
    /// The folder has to exist before the hosts start on it. Both hosts serve the same folder, so a
    /// bundle written once can come from either of them.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(HostFolder);
        _main = await LoopbackHost.StartAsync(HostFolder);
        _fallback = await LoopbackHost.StartAsync(HostFolder);
        Log.AddListener(OnLog);
    }

    /// <summary>
    /// The listener goes first because Log is static and would otherwise keep calling into a
    /// finished test. The hosts stop before the folder they serve is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        Log.RemoveListener(OnLog);
        await _main.DisposeAsync();
        await _fallback.DisposeAsync();
        _temp.Dispose();
    }

    /// <summary>
    /// Reads the hosts' addresses at each use, so it works only after InitializeAsync has started
    /// both.
    /// </summary>
    private TestUrls Urls => new(_main.BaseUrl, _fallback.BaseUrl);

    private static string HostOf(LoopbackHost host) => new Uri(host.BaseUrl).Authority;

    private void OnLog(LogLevel level, string line)
    {
        if (level == LogLevel.Warning && line.StartsWith("Download of ", StringComparison.Ordinal))
        {
            lock (_warnings)
            {
                _warnings.Add(line);
            }
        }
    }

    /// <summary>The warnings of failed tries of this bundle, in order.</summary>
    private List<string> FailedTries(BundleEntry bundle)
    {
        // Returns a copy made under the lock, so the caller can go through it while more warnings
        // arrive. The space after the file name in the prefix keeps a name from matching a longer
        // one that begins with it.
        lock (_warnings)
        {
            return [.. _warnings.Where(w => w.StartsWith($"Download of {bundle.FileName} ", StringComparison.Ordinal))];
        }
    }

    /// <summary>
    /// Builds a batch without starting it, for tests that have to act while it runs. Retries come
    /// on top of the first try, so the default of 1 allows two tries: main, then fallback.
    /// </summary>
    private DownloadBatch NewBatch(IEnumerable<BundleEntry> bundles, int retries = 1, PackageCache? cache = null, IRemoteUrls? urls = null,
        DownloadBounds? bounds = null, TimeSpan? stall = null) =>
        new([.. bundles], urls ?? Urls, cache ?? Cache, filesAtATime: 4, retries, stall ?? Stall, bounds: bounds, time: _clock);

    /// <summary>
    /// Runs a batch to its end without moving the clock, so it suits only cases that end without a
    /// time-out. A failed file shows in the batch's Failure, while a cancelled run throws.
    /// </summary>
    private async Task<DownloadBatch> RunAsync(IEnumerable<BundleEntry> bundles, int retries = 1, PackageCache? cache = null,
        CancellationToken cancel = default, IRemoteUrls? urls = null)
    {
        var batch = NewBatch(bundles, retries, cache, urls);
        await batch.RunAsync(cancel);
        return batch;
    }

    /// <summary>Lets time pass in steps, with a moment between them for the I/O to go on, until the batch has ended.</summary>
    private async Task AdvanceUntilAsync(Task running, TimeSpan step)
    {
        while (!running.IsCompleted)
        {
            _clock.Advance(step);
            // The delay is in real time: the fake clock jumps, but sockets and files still need
            // real moments to deliver bytes between two jumps.
            await Task.WhenAny(running, Task.Delay(5));
        }
    }

    /// <summary>
    /// The sizes run from 1,000 to 88,109 bytes, and with 12 files and 4 at a time, files have to
    /// wait for a free place. An empty list of part files at the end shows that finished parts were
    /// moved and not copied.
    /// </summary>
    [Fact]
    public async Task Fetches_every_file_into_the_cache_and_counts_them()
    {
        var bundles = Enumerable.Range(0, 12).Select(i => TestBundles.Write(HostFolder, $"b{i}", 1000 + i * 7919)).ToArray();

        var batch = await RunAsync(bundles);

        Assert.Null(batch.Failure);
        Assert.Equal(bundles.Length, batch.Counters.Files);
        Assert.Equal(bundles.Sum(b => b.Size), batch.Counters.Bytes);
        foreach (var bundle in bundles)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(HostFolder, bundle.FileName)), File.ReadAllBytes(Cache.BundlePath(bundle)));
        }

        Assert.Empty(Cache.ListPartFiles());
    }

    /// <summary>
    /// Pairs a fault with words that both the failure and the warnings must hold. The 15 s in the
    /// stall's text is the Stall constant, so the two have to change together.
    /// </summary>
    public static TheoryData<HostFault, string> BadAnswers => new()
    {
        { HostFault.NotFound, "HTTP 404" },
        { HostFault.ServerError, "HTTP 500" },
        { HostFault.Stall, "sent nothing for 15 s" },
        { HostFault.Truncate, "truncated body" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_answer_from_both_hosts_fails_with_its_reason_and_caches_nothing(HostFault fault, string reason)
    {
        var bundle = TestBundles.Write(HostFolder, "b", 64 * 1024);
        _main.SetFault(bundle.FileName, fault);
        _fallback.SetFault(bundle.FileName, fault);

        var batch = NewBatch([bundle], retries: 1);
        var running = batch.RunAsync(CancellationToken.None);
        if (fault == HostFault.Stall)
        {
            foreach (var host in new[] { _main, _fallback })
            {
                // The clock may move only once this host has its request and bytes have been
                // counted. Moved earlier, the 15 s could pass before the try began to time them,
                // and nothing would move the clock again. The loop takes the main host first
                // because the tries come in that order.
                await WaitForAsync(() => host.Requests.Count == 1 && batch.Counters.Bytes > 0);
                _clock.Advance(Stall);
            }
        }
        await running;

        Assert.NotNull(batch.Failure);
        Assert.Equal(bundle.FileName, batch.Failure.FileName);
        Assert.True(batch.Failure.Error.Contains(reason, StringComparison.Ordinal), batch.Failure.Error);
        Assert.Contains("tried 2 times", batch.Failure.Error, StringComparison.Ordinal);
        Assert.Empty(Cache.ListBundleFiles());
        // The count of bytes goes back to 0 when the file is given up, even where the last warning
        // reports bytes kept for a later resume.
        Assert.Equal(0, batch.Counters.Bytes);
        var tries = FailedTries(bundle);
        Assert.Equal(2, tries.Count);
        Assert.All(tries, t => Assert.Contains(reason, t, StringComparison.Ordinal));
        Assert.Contains($"from {HostOf(_main)} failed (try 1 of 2): ", tries[0], StringComparison.Ordinal);
        Assert.Contains($"from {HostOf(_fallback)} failed (try 2 of 2): ", tries[1], StringComparison.Ordinal);
        Assert.EndsWith($" of {bundle.Size} bytes kept", tries[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The reason tells which check refuses the file: a wrong length is caught by the size that the
    /// host announces, and only a file of the right length gets as far as the hash.
    /// </summary>
    public static TheoryData<string, string> WrongBytes => new()
    {
        { "same size, other bytes", "SHA-256" },
        { "longer", "announces" },
        { "shorter", "announces" },
    };

    [Theory]
    [MemberData(nameof(WrongBytes))]
    public async Task A_file_whose_bytes_differ_from_the_manifest_never_enters_the_cache(string change, string reason)
    {
        var bundle = TestBundles.Write(HostFolder, "b", 10_000);
        var served = change switch
        {
            "same size, other bytes" => new byte[10_000],
            "longer" => new byte[10_001],
            _ => new byte[9_999],
        };
        // Overwrites the file after its entry was made, so the entry still holds the size and hash
        // of the old bytes.
        File.WriteAllBytes(Path.Combine(HostFolder, bundle.FileName), served);

        var batch = await RunAsync([bundle], retries: 0);

        Assert.Contains(reason, batch.Failure?.Error, StringComparison.Ordinal);
        Assert.Empty(Cache.ListBundleFiles());
        Assert.Empty(Cache.ListPartFiles());
    }

    /// <summary>
    /// Three retries would allow four tries, but the second one succeeds at the fallback. The
    /// single request at each host shows that the main host is not asked twice in a row and that no
    /// try follows a success.
    /// </summary>
    [Fact]
    public async Task Tries_alternate_from_the_main_to_the_fallback_host()
    {
        var bundle = TestBundles.Write(HostFolder, "b", 5000);
        _main.SetFault(bundle.FileName, HostFault.ServerError);

        var batch = await RunAsync([bundle], retries: 3);

        Assert.Null(batch.Failure);
        Assert.Equal(1, _main.CountRequests(bundle.FileName));
        Assert.Equal(1, _fallback.CountRequests(bundle.FileName));
    }

    [Fact]
    public async Task A_host_that_trickles_under_the_rate_floor_is_left_for_the_fallback_which_resumes_after_the_bytes_kept()
    {
        var bundle = TestBundles.Write(HostFolder, "b", 50_000);
        _main.SetFault(bundle.FileName, HostFault.Trickle);
        var batch = NewBatch([bundle]);
        var running = batch.RunAsync(CancellationToken.None);
        await WaitForAsync(() => batch.Counters.Bytes > 0);

        // One jump of the whole window, 10 s by default, is enough: at 1,024 bytes a second the
        // host would have had to send 10,240 bytes. The jump stays under the 15 s stall limit, so
        // the rate floor is what ends the try.
        _clock.Advance(new DownloadBounds().RateWindow);
        await running;

        Assert.Null(batch.Failure);
        Assert.Equal(File.ReadAllBytes(Path.Combine(HostFolder, bundle.FileName)), File.ReadAllBytes(Cache.BundlePath(bundle)));
        var resumed = Assert.Single(_fallback.Requests);
        Assert.Equal(206, resumed.Status);
        // Cuts the number out of the range header: "bytes=1234-" gives 1234. The same number must
        // come back in the warning as the bytes kept.
        var kept = long.Parse(resumed.Range!["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(kept, 1, bundle.Size - 1);
        var warning = Assert.Single(FailedTries(bundle));
        Assert.StartsWith($"Download of {bundle.FileName} from {HostOf(_main)} failed (try 1 of 2): {_main.BaseUrl}/{bundle.FileName} sent ", warning, StringComparison.Ordinal);
        Assert.EndsWith($" bytes in 10 s, under the floor of 1024 bytes a second; {kept} of {bundle.Size} bytes kept", warning, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_try_that_outlasts_the_deadline_its_size_gives_is_left_for_the_fallback()
    {
        var bundle = TestBundles.Write(HostFolder, "b", 400 * 1024);
        _main.SetFault(bundle.FileName, HostFault.Slow);
        // A floor of 1 byte a second keeps the rate check from ending the try before the deadline
        // does. The expected 20.391 s is the 20 s stall time plus 409,600 / 1,048,576 = 0.390625 s
        // for the size.
        var bounds = new DownloadBounds { MinBytesPerSecond = 1, DeadlineBytesPerSecond = 1024 * 1024 };
        var batch = NewBatch([bundle], bounds: bounds, stall: TimeSpan.FromSeconds(20));
        var running = batch.RunAsync(CancellationToken.None);
        await WaitForAsync(() => batch.Counters.Bytes > 0);

        // Steps of 1 s stay far below the 20 s stall limit, so the slow host can send something
        // between steps and the stall check does not fire first.
        await AdvanceUntilAsync(running, TimeSpan.FromSeconds(1));

        Assert.Null(batch.Failure);
        Assert.Equal(File.ReadAllBytes(Path.Combine(HostFolder, bundle.FileName)), File.ReadAllBytes(Cache.BundlePath(bundle)));
        Assert.Contains("did not deliver 409600 bytes within the 20.391 s allowed", Assert.Single(FailedTries(bundle)), StringComparison.Ordinal);
        Assert.Equal(206, Assert.Single(_fallback.Requests).Status);
    }

    /// <summary>
    /// Redirect targets that fail in different ways: schemes other than HTTP, one of them with a
    /// very long address, an IPv6 address without its closing bracket, and a name under .invalid,
    /// which is reserved and never resolves.
    /// </summary>
    public static TheoryData<string> AddressesNoTryCanFollow => new()
    {
        "file:///etc/passwd",
        "data:application/octet-stream;base64,QUJD",
        "data:application/octet-stream;base64," + new string('A', 70_000),
        "ftp://127.0.0.1/b",
        "http://[::1",
        "http://no-such-host.invalid/b",
    };

    [Theory]
    [MemberData(nameof(AddressesNoTryCanFollow))]
    public async Task A_redirect_that_cannot_be_followed_is_one_failed_try_and_the_fallback_serves_the_file(string location)
    {
        var bundle = TestBundles.Write(HostFolder, "b", 5000);
        _main.SetRedirect(bundle.FileName, location);

        var batch = await RunAsync([bundle]);

        Assert.Null(batch.Failure);
        Assert.True(File.Exists(Cache.BundlePath(bundle)));
        // The warning names the main host, which was asked, and not the address it redirected to.
        Assert.Contains($"from {HostOf(_main)} failed (try 1 of 2): ", Assert.Single(FailedTries(bundle)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:21")]
    [InlineData("not a url")]
    public async Task A_main_address_the_client_cannot_use_is_one_failed_try_and_the_fallback_serves_the_file(string mainBase)
    {
        var bundle = TestBundles.Write(HostFolder, "b", 5000);

        var batch = await RunAsync([bundle], urls: new TestUrls(mainBase, _fallback.BaseUrl));

        Assert.Null(batch.Failure);
        Assert.True(File.Exists(Cache.BundlePath(bundle)));
        // Only the start of the warning is checked, since "not a url" has no host and port to
        // compare with.
        Assert.StartsWith($"Download of {bundle.FileName} from ", Assert.Single(FailedTries(bundle)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Polls in real time, because the fake clock stands still while a test waits here. After 30 s
    /// it fails the test instead of hanging.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the download made no progress");
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// The failing file is the 141st of 150, so many files are finished by the time the batch
    /// stops. Files moved since the last full group of FilesPerBatch must be reported too, or the
    /// report would fall short of what the cache holds.
    /// </summary>
    [Fact]
    public async Task A_batch_stopped_by_a_failing_file_reports_every_file_it_moved_into_the_cache()
    {
        var bundles = Enumerable.Range(0, 150).Select(i => TestBundles.Write(HostFolder, $"b{i}", 1000 + i)).ToArray();
        var failing = bundles[^10];
        _main.SetFault(failing.FileName, HostFault.NotFound);
        _fallback.SetFault(failing.FileName, HostFault.NotFound);
        var reported = new System.Collections.Concurrent.ConcurrentQueue<string>();

        // Calls the constructor itself because NewBatch takes no callback. The queue is a
        // concurrent one, as four files can finish at about the same time.
        var batch = new DownloadBatch(bundles, Urls, Cache, filesAtATime: 4, retries: 0, Stall, reported.Enqueue);
        await batch.RunAsync(CancellationToken.None);

        Assert.Equal(failing.FileName, batch.Failure?.FileName);
        Assert.InRange(reported.Count, BatchedSync.FilesPerBatch + 1, bundles.Length - 1);
        Assert.Equal(Cache.ListBundleFiles().Order(), reported.Order());
    }

    [Fact]
    public async Task A_stopped_download_resumes_with_a_range_request_and_skips_finished_files()
    {
        var small = Enumerable.Range(0, 3).Select(i => TestBundles.Write(HostFolder, $"s{i}", 2000)).ToArray();
        var big = TestBundles.Write(HostFolder, "big", 400 * 1024);
        _main.SetFault(big.FileName, HostFault.Slow);
        using var stop = new CancellationTokenSource();
        var first = NewBatch(small.Append(big));
        var running = first.RunAsync(stop.Token);
        var watch = Stopwatch.StartNew();
        // Waits until the three small files are finished and 64 KiB of the big one has come: 6,000
        // + 65,536 = 71,536 bytes. Stopping earlier could leave no part to resume.
        while (first.Counters.Files < small.Length || first.Counters.Bytes < small.Sum(s => s.Size) + 64 * 1024)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the first run made no progress");
            await Task.Delay(10);
        }
        await stop.CancelAsync();
        // The run has to be over before the part file is measured, or the file could still grow
        // and no longer match the range asked for later.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => running);
        var partLength = new FileInfo(Cache.PartPath(big)).Length;
        Assert.InRange(partLength, 1, big.Size - 1);
        _main.ClearFaults();

        var missing = DownloadList.Missing(ManifestOf(small.Append(big)), Cache.ListBundleFiles(), new HashSet<string>());
        var second = await RunAsync(missing);

        Assert.Equal([big.FileName], missing.Select(m => m.FileName));
        Assert.Null(second.Failure);
        // Takes the last request, because the stopped run asked the main host for the same file
        // before.
        var resumed = _main.Requests.Last(r => r.Path == big.FileName);
        Assert.Equal($"bytes={partLength}-", resumed.Range);
        Assert.Equal(206, resumed.Status);
        Assert.All(small, s => Assert.Equal(1, _main.CountRequests(s.FileName)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(HostFolder, big.FileName)), File.ReadAllBytes(Cache.BundlePath(big)));
    }

    /// <summary>
    /// Puts the first 10,000 bytes in place as a part, then has the host ignore ranges. The count
    /// must end at 30,000 and not 40,000: the old part may not be counted on top of the full body.
    /// </summary>
    [Fact]
    public async Task A_host_without_ranges_gets_the_file_fetched_from_the_start()
    {
        var bundle = TestBundles.Write(HostFolder, "b", 30_000);
        var bytes = File.ReadAllBytes(Path.Combine(HostFolder, bundle.FileName));
        Cache.EnsureFolders();
        File.WriteAllBytes(Cache.PartPath(bundle), bytes[..10_000]);
        _main.SetFault(bundle.FileName, HostFault.NoRanges);

        var batch = await RunAsync([bundle]);

        Assert.Null(batch.Failure);
        Assert.Equal(bytes, File.ReadAllBytes(Cache.BundlePath(bundle)));
        Assert.Equal(bundle.Size, batch.Counters.Bytes);
    }

    /// <summary>
    /// The part is 10,000 zero bytes, so the resumed file has the right length but the wrong hash.
    /// That costs one try, and the next asks without a range; with no retries the file would fail.
    /// </summary>
    [Fact]
    public async Task A_corrupt_part_is_thrown_away_and_fetched_again()
    {
        var bundle = TestBundles.Write(HostFolder, "b", 30_000);
        Cache.EnsureFolders();
        File.WriteAllBytes(Cache.PartPath(bundle), new byte[10_000]);

        var batch = await RunAsync([bundle], retries: 1);

        Assert.Null(batch.Failure);
        Assert.Equal(File.ReadAllBytes(Path.Combine(HostFolder, bundle.FileName)), File.ReadAllBytes(Cache.BundlePath(bundle)));
        Assert.Equal([$"bytes=10000-", null], _main.Requests.Concat(_fallback.Requests).Select(r => r.Range));
    }

    [Fact]
    public async Task Too_little_disk_space_fails_before_the_first_request()
    {
        var real = TestBundles.Write(HostFolder, "b", 100);
        // About 4.6 * 10^18 bytes, more than a disk has free. Only the entry's size changes; the
        // served file stays at 100 bytes.
        var huge = real with { Size = long.MaxValue / 2 };

        var batch = await RunAsync([huge]);

        Assert.StartsWith("not enough disk space", batch.Failure?.Error, StringComparison.Ordinal);
        Assert.Empty(_main.Requests);
    }

    /// <summary>
    /// The 300 KiB bundle fits the empty 512 KiB volume, so the check before the first request
    /// passes and the space runs out only while the body is being written.
    /// </summary>
    [RootOnlyFact]
    public async Task A_disk_that_fills_up_midway_fails_with_the_write_error()
    {
        var mount = _temp.Combine("small");
        Directory.CreateDirectory(mount);
        Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", mount);
        try
        {
            var cache = new PackageCache(Path.Combine(mount, "Pkg"));
            var bundle = TestBundles.Write(HostFolder, "b", 300 * 1024);
            _main.SetFault(bundle.FileName, HostFault.Slow);
            var batch = NewBatch([bundle], retries: 2, cache: cache);
            var running = batch.RunAsync(CancellationToken.None);
            // Also ends when the batch does, so an early failure reaches the assertions below
            // instead of looping without end.
            while (batch.Counters.Bytes == 0 && !running.IsCompleted)
            {
                await Task.Delay(5);
            }

            FillUp(Path.Combine(mount, "filler"));

            await running;

            Assert.Contains("cannot write", batch.Failure?.Error, StringComparison.Ordinal);
            Assert.Contains("No space left", batch.Failure?.Error, StringComparison.Ordinal);
            Assert.Empty(cache.ListBundleFiles());
            // Two retries were allowed, yet one request is all there is: a write error ends the
            // file at once, as another host could not help a full disk.
            Assert.Equal(1, _main.Requests.Count + _fallback.Requests.Count);
        }
        finally
        {
            // Has to come before the temp folder is deleted, since a mounted folder cannot be
            // removed.
            Run("umount", mount);
        }
    }

    /// <summary>
    /// Writes the entries to JSON and parses them again, so the test works on a manifest that has
    /// passed the reader's own checks.
    /// </summary>
    private static PackageManifest ManifestOf(IEnumerable<BundleEntry> bundles) =>
        ManifestReader.Parse(ManifestWriter.ToJson("Pkg", "1", bundles, []), "Pkg", "1");

    /// <summary>
    /// With no buffer, each block goes straight to the volume, so the error comes from Write inside
    /// the try and not from closing the stream. The file is left in place to keep the volume full.
    /// </summary>
    private static void FillUp(string path)
    {
        using var filler = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
            // The volume is full now.
        }
    }

    /// <summary>
    /// Waits for the program to end and fails the test on a non-zero exit code, quoting its error
    /// output.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true })!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{file} failed: {process.StandardError.ReadToEnd()}");
    }
}
