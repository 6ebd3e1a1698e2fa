using System.Collections.Concurrent;
using Engine;
using Microsoft.Data.Sqlite;

namespace Telemetry;

/// <summary>
/// The background task between the client and the server: it writes recorded events into the queue
/// and posts them in batches, oldest first, removing a batch only once the server accepted it.
/// After a failure it waits and tries again. The main thread only hands events over.
/// </summary>
internal sealed class EventUploader
{
    private readonly EventQueue _queue;
    private readonly UploadSettings _settings;
    private readonly ConcurrentQueue<AnalyticsEvent> _incoming = new();
    private readonly List<AnalyticsEvent> _unsaved = [];
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _worker;
    private volatile bool _stopping;

    private enum Round
    {
        /// <summary>Nothing left to send, or nowhere to send it: wait for the next event.</summary>
        Idle,

        /// <summary>Something is still queued that could not go now: try again after a delay.</summary>
        RetryLater,
    }

    public EventUploader(EventQueue queue, UploadSettings settings)
    {
        _queue = queue;
        _settings = settings;
        _worker = Task.Run(RunAsync);
    }

    /// <summary>Hands an event to the worker; safe from any thread, never waits for I/O.</summary>
    public void Record(AnalyticsEvent analyticsEvent)
    {
        _incoming.Enqueue(analyticsEvent);
        _wake.Release();
    }

    /// <summary>
    /// Ends the worker: everything recorded is written to the queue, and one last upload is tried
    /// within <paramref name="finalUpload"/>. What is not sent stays queued for the next run.
    /// </summary>
    public void Stop(TimeSpan finalUpload)
    {
        _stopping = true;
        _wake.Release();
        if (!_worker.Wait(finalUpload))
        {
            _cancel.Cancel();
            _worker.Wait(TimeSpan.FromSeconds(5));
        }
        if (_worker.IsCompleted)
        {
            _queue.Dispose();
        }
    }

    private async Task RunAsync()
    {
        try
        {
            var delay = _settings.RetryDelay;
            var round = Round.Idle;
            while (true)
            {
                var woken = await WaitAsync(round == Round.RetryLater ? delay : Timeout.InfiniteTimeSpan).ConfigureAwait(false);
                Save();
                if (!woken && _cancel.IsCancellationRequested)
                {
                    return;
                }
                // A stop asked for during this round's upload is seen on the next wake, so the last events still get their try.
                var stopping = _stopping;
                var previous = round;
                round = await UploadAsync().ConfigureAwait(false);
                delay = round == Round.RetryLater && previous == Round.RetryLater
                    ? Min(delay * 2, UploadSettings.MaxRetryDelay)
                    : _settings.RetryDelay;
                if (stopping)
                {
                    Save();
                    return;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error($"Analytics: the upload worker stopped; queued events wait for the next run: {e.Message}");
        }
    }

    /// <summary>True when woken by a new event or the stop, false after the delay or on cancellation.</summary>
    private async Task<bool> WaitAsync(TimeSpan delay)
    {
        try
        {
            return await _wake.WaitAsync(delay, _cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Save()
    {
        while (_incoming.TryDequeue(out var e))
        {
            _unsaved.Add(e);
        }
        if (_unsaved.Count == 0)
        {
            return;
        }
        try
        {
            _queue.Add(_unsaved.Select(e => e.ToJson()));
            if (_settings.LogEnabled)
            {
                Log.Info($"Analytics: queued {string.Join(", ", _unsaved.Select(e => e.Name))}.");
            }
            _unsaved.Clear();
        }
        catch (SqliteException e)
        {
            // Kept in memory and written with the next event; only a process end loses them now.
            Log.Error($"Analytics: {_unsaved.Count} events could not be written to the queue: {e.Message}");
        }
    }

    private async Task<Round> UploadAsync()
    {
        if (_settings.Server is null)
        {
            return Round.Idle;
        }
        if ((_settings.Networks & CurrentNetwork.Detect()) == 0)
        {
            return _queue.Count > 0 ? Round.RetryLater : Round.Idle;
        }
        while (!_cancel.IsCancellationRequested)
        {
            var batch = _queue.Peek(UploadSettings.BatchSize);
            if (batch.Count == 0)
            {
                return Round.Idle;
            }
            (bool Accepted, string Detail) answer;
            try
            {
                answer = await BatchSender.PostAsync(_settings.Server, batch.Select(b => b.Body), _cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return Round.RetryLater;
            }
            if (!answer.Accepted)
            {
                if (_settings.LogEnabled)
                {
                    Log.Warning($"Analytics: a batch of {batch.Count} events was not accepted ({answer.Detail}); they stay queued.");
                }
                return Round.RetryLater;
            }
            _queue.Remove(batch.Select(b => b.Id));
            if (_settings.LogEnabled)
            {
                Log.Info($"Analytics: {batch.Count} events delivered.");
            }
        }
        return Round.RetryLater;
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
}
