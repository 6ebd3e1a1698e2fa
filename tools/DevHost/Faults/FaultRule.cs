using DevHost.Configuration;

namespace DevHost.Faults;

/// <summary>
/// One fault: which requests it hits and what it does to them. Every rule that matches a request
/// applies, so a delay can be combined with a trickle or a flipped byte.
/// </summary>
public sealed record FaultRule
{
    /// <summary>The host it applies to; null hits every host.</summary>
    public HostRole? Host { get; init; }

    /// <summary>Request path pattern; "*" matches any run of characters, "/" included.</summary>
    public string Path { get; init; } = "*";

    /// <summary>HTTP method it applies to (case-insensitive); null hits every method.</summary>
    public string? Method { get; init; }

    public FaultKind Kind { get; init; }

    /// <summary>Status code of a <see cref="FaultKind.Status"/> fault (400 to 599).</summary>
    public int Status { get; init; } = 503;

    /// <summary>Milliseconds of a <see cref="FaultKind.Delay"/> fault.</summary>
    public int DelayMs { get; init; }

    /// <summary>Body bytes that a <see cref="FaultKind.Truncate"/> fault lets through.</summary>
    public long KeepBytes { get; init; }

    /// <summary>Offset, within the response body, of the byte that a <see cref="FaultKind.Flip"/> fault inverts.</summary>
    public long FlipAt { get; init; }

    /// <summary>Rate of a <see cref="FaultKind.Trickle"/> fault.</summary>
    public int BytesPerSecond { get; init; }

    /// <summary>Body length of an <see cref="FaultKind.Oversize"/> fault, or the inflated length of an <see cref="FaultKind.Inflate"/> one.</summary>
    public long BodyBytes { get; init; }

    /// <summary>Target of a <see cref="FaultKind.Redirect"/> fault.</summary>
    public string? Location { get; init; }

    /// <summary>How many requests it hits before it retires; null hits every request.</summary>
    public int? Times { get; init; }

    /// <summary>Throws when the rule's values cannot work for its kind.</summary>
    public void Validate()
    {
        if (string.IsNullOrEmpty(Path))
        {
            throw new ArgumentException("a fault's path pattern must not be empty");
        }

        if (Times is <= 0)
        {
            throw new ArgumentException("a fault's times must be positive, or absent for every request");
        }

        string? problem = Kind switch
        {
            FaultKind.Status when Status is < 400 or > 599 => "a status fault needs a status from 400 to 599",
            FaultKind.Delay when DelayMs <= 0 => "a delay fault needs a positive delayMs",
            FaultKind.Truncate when KeepBytes < 0 => "a truncate fault needs keepBytes of 0 or more",
            FaultKind.Flip when FlipAt < 0 => "a flip fault needs flipAt of 0 or more",
            FaultKind.Trickle when BytesPerSecond <= 0 => "a trickle fault needs a positive bytesPerSecond",
            FaultKind.Oversize or FaultKind.Inflate when BodyBytes <= 0 => $"an {Kind.ToString().ToLowerInvariant()} fault needs a positive bodyBytes",
            FaultKind.Redirect when string.IsNullOrEmpty(Location) => "a redirect fault needs a location",
            _ when !Enum.IsDefined(Kind) => $"unknown fault kind {Kind}",
            _ => null,
        };
        if (problem is not null)
        {
            throw new ArgumentException(problem);
        }
    }
}
