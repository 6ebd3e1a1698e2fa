namespace Telemetry;

/// <summary>The application events the analytics client records by itself.</summary>
[Flags]
public enum TrackedEvents
{
    None = 0,
    ApplicationStart = 1,
    ApplicationEnd = 2,
}
