namespace Reliability.Support;

/// <summary>A test of the full run only (RELIABILITY_FULL=1); the short run reports it as skipped, with the reason.</summary>
public sealed class FullRunFactAttribute : FactAttribute
{
    public FullRunFactAttribute()
    {
        if (!RunMode.Full)
        {
            Skip = "full run only: set RELIABILITY_FULL=1";
        }
    }
}
