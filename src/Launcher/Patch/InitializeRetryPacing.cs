namespace FirstPackage.PatchLogic;

/// <summary>
/// The pace of the package initialisation's retries. An initialisation fails only for a local reason
/// (a cache or built-in copy that cannot be read or written), which does not mend itself from one
/// frame to the next: attempts are spaced by a growing wait, and after a bounded number the launch
/// stops with the reason on screen instead of spinning on a frozen loading text.
/// </summary>
internal sealed class InitializeRetryPacing
{
    public const int MaxAttempts = 8;
    private const double FirstWaitSeconds = 0.5;
    private const double LongestWaitSeconds = 10;

    private double _nextAttemptAt;

    /// <summary>Failed attempts since the last success.</summary>
    public int FailedAttempts { get; private set; }

    public bool GivenUp => FailedAttempts >= MaxAttempts;

    /// <summary>Whether an attempt may start at <paramref name="now"/> (seconds of the engine clock).</summary>
    public bool Due(double now) => FailedAttempts == 0 || now >= _nextAttemptAt;

    /// <summary>Counts a failed attempt and returns the wait before the next one: 0.5 s, doubling, at most 10 s.</summary>
    public double Failed(double now)
    {
        FailedAttempts++;
        var wait = Math.Min(FirstWaitSeconds * Math.Pow(2, FailedAttempts - 1), LongestWaitSeconds);
        _nextAttemptAt = now + wait;
        return wait;
    }

    public void Succeeded() => FailedAttempts = 0;
}
