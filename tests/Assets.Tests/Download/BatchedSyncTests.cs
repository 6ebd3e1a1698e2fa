/*
 * Tests that BatchedSync hands a file name on only after a sync covered it, that it syncs in full
 * batches until flushed, and that a failed sync holds back only its own batch. Recorder provides
 * the three callbacks and logs what they receive. Tests add names, await FlushAsync so that the
 * callbacks have run, and then read the queues.
 */
using System.Collections.Concurrent;
using Assets.Cache;

namespace Assets.Tests.Download;

public sealed class BatchedSyncTests
{
    /// <summary>Records each sync's batch and every name handed on, and checks that no name is handed on before a sync covered it.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Used as a set; the value is never read. The collections are concurrent because files are
        /// added from several threads at once.
        /// </summary>
        private readonly ConcurrentDictionary<string, bool> _synced = new();

        public ConcurrentQueue<IReadOnlyList<string>> Syncs { get; } = new();
        public ConcurrentQueue<string> Durable { get; } = new();
        public ConcurrentQueue<string> HandedOnUnsynced { get; } = new();
        public ConcurrentQueue<Exception> Failures { get; } = new();
        public Func<IReadOnlyList<string>, bool> Fails { get; init; } = _ => false;

        public BatchedSync Create(int files, long bytes) => new(Sync, OnDurable, Failures.Enqueue, files, bytes);

        private void Sync(IReadOnlyList<string> batch)
        {
            // Recorded before the possible failure, so failed batches are listed too, and copied
            // so that the record does not depend on the caller's list.
            Syncs.Enqueue([.. batch]);
            if (Fails(batch))
            {
                throw new IOException("write-back failed");
            }

            foreach (var name in batch)
            {
                _synced[name] = true;
            }
        }

        private void OnDurable(string name)
        {
            // A breach is noted instead of thrown, so the test can assert on it after the flush.
            if (!_synced.ContainsKey(name))
            {
                HandedOnUnsynced.Enqueue(name);
            }

            Durable.Enqueue(name);
        }
    }

    /// <summary>
    /// The first row fills batches by count: 64 at a time, 1000 files make 15 batches and leave 40.
    /// The second fills them by size: eight files of 1 MiB reach 8 MiB, so 300 make 37 and leave 4.
    /// The third never fills one, so only the flush syncs it.
    /// </summary>
    public static TheoryData<int, int, int, long> Batches => new()
    {
        // files added, bytes each, files per batch, bytes per batch
        { 1000, 100, 64, 1L << 40 },
        { 300, 1 << 20, 1_000_000, 8L << 20 },
        { 5, 100, 64, 1L << 40 },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public async Task Hands_on_every_file_once_after_a_sync_that_covered_it_with_one_sync_per_full_batch(int count, int size, int files, long bytes)
    {
        var recorder = new Recorder();
        var sync = recorder.Create(files, bytes);
        var names = Enumerable.Range(0, count).Select(i => $"f{i}").ToArray();

        Parallel.ForEach(names, new ParallelOptions { MaxDegreeOfParallelism = 10 }, name => sync.Add(name, size));
        await sync.FlushAsync();

        // Both sides are sorted because parallel adds arrive in no fixed order; a name handed on
        // twice would still show as an extra entry.
        Assert.Equal(names.Order(), recorder.Durable.Order());
        Assert.Empty(recorder.HandedOnUnsynced);
        var syncs = recorder.Syncs.ToArray();
        // Every sync but the last (the flush) waited for a full batch.
        Assert.All(syncs[..^1], batch => Assert.True(batch.Count >= files || (long)batch.Count * size >= bytes, $"a sync of only {batch.Count} files"));
        Assert.Equal(count, syncs.Sum(b => b.Count));
    }

    [Fact]
    public async Task A_failed_sync_is_reported_and_hands_on_none_of_its_files_while_later_batches_still_are()
    {
        var recorder = new Recorder { Fails = batch => batch.Contains("f3") };
        var sync = recorder.Create(files: 4, bytes: 1L << 40);

        for (var i = 0; i < 12; i++)
        {
            sync.Add($"f{i}", 10);
            // One at a time, so that the batches are exactly four files each.
            if (i % 4 == 3)
            {
                // Runs at i = 3, 7 and 11, so the first batch is f0 to f3, the one that fails. The
                // failure must arrive through the callback, as an exception thrown here would end
                // the test.
                await sync.FlushAsync();
            }
        }

        var failure = Assert.Single(recorder.Failures);
        Assert.Equal("write-back failed", failure.Message);
        // Leaves f4 to f11, the eight names of the two later batches.
        Assert.Equal(Enumerable.Range(4, 8).Select(i => $"f{i}").Order(), recorder.Durable.Order());
    }
}
