using System.Globalization;

namespace Assets.Download;

/// <summary>
/// Watches one try of a bundle download: nothing received for the stall time, less than the rate
/// floor over a window, or past the deadline that the try's size gives, and it cancels the try and
/// keeps the reason. Its timers run on the given clock, so tests move time instead of waiting.
/// </summary>
internal sealed class TryWatch : IDisposable
{
    private readonly CancellationTokenSource _cancel;
    private readonly CancellationTokenSource _stall;
    private readonly ITimer _window;
    private readonly ITimer _deadline;
    private readonly DownloadBounds _bounds;
    private readonly TimeSpan _stallTime;
    private readonly string _url;
    private long _received;
    private long _receivedAtWindowStart;
    private string? _reason;

    public TryWatch(string url, long bytesToFetch, TimeSpan stallTime, DownloadBounds bounds, TimeProvider time, CancellationToken outer)
    {
        _url = url;
        _bounds = bounds;
        _stallTime = stallTime;
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(outer);
        _stall = new CancellationTokenSource(stallTime, time);
        _stall.Token.Register(() => Fail($"{url} sent nothing for {Seconds(stallTime)} s"));
        _window = time.CreateTimer(_ => OnWindowEnd(), null, bounds.RateWindow, bounds.RateWindow);
        var deadline = DeadlineFor(bytesToFetch, stallTime, bounds);
        _deadline = time.CreateTimer(_ => Fail($"{url} did not deliver {bytesToFetch} bytes within the {Seconds(deadline)} s allowed"),
            null, deadline, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Cancelled when the try has broken a bound or the whole download is stopped.</summary>
    public CancellationToken Token => _cancel.Token;

    /// <summary>Why the watch ended the try; null while it has not.</summary>
    public string? Reason => Volatile.Read(ref _reason);

    public static TimeSpan DeadlineFor(long bytes, TimeSpan timeOut, DownloadBounds bounds) =>
        timeOut + TimeSpan.FromSeconds((double)bytes / Math.Max(1, bounds.DeadlineBytesPerSecond));

    /// <summary>Counts bytes that arrived; each arrival restarts the stall time.</summary>
    public void Received(int count)
    {
        Interlocked.Add(ref _received, count);
        _stall.CancelAfter(_stallTime);
    }

    public void Dispose()
    {
        _window.Dispose();
        _deadline.Dispose();
        _stall.Dispose();
        _cancel.Dispose();
    }

    private void OnWindowEnd()
    {
        var received = Interlocked.Read(ref _received);
        var inWindow = received - Interlocked.Exchange(ref _receivedAtWindowStart, received);
        var floor = _bounds.MinBytesPerSecond * _bounds.RateWindow.TotalSeconds;
        if (inWindow < floor)
        {
            Fail(inWindow == 0
                ? $"{_url} sent nothing for {Seconds(_bounds.RateWindow)} s"
                : $"{_url} sent {inWindow} bytes in {Seconds(_bounds.RateWindow)} s, under the floor of {_bounds.MinBytesPerSecond} bytes a second");
        }
    }

    private void Fail(string reason)
    {
        if (Interlocked.CompareExchange(ref _reason, reason, null) is null)
        {
            try
            {
                _cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The try ended while its bound ran out.
            }
        }
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
}
