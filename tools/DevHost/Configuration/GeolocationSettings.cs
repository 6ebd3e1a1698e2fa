namespace DevHost.Configuration;

/// <summary>What the geolocation service answers on "/json".</summary>
public sealed record GeolocationSettings : ICheckedSettings
{
    /// <summary>The answer's <c>country</c>; null answers JSON null.</summary>
    public string? Country { get; init; } = "CN";

    /// <summary>When set, answered verbatim in place of the built answer (no member, not JSON, ...).</summary>
    public string? Body { get; init; }

    /// <summary>Milliseconds to wait before answering.</summary>
    public int DelayMs { get; init; }

    /// <summary>Never answers; the request stays open until the client gives up.</summary>
    public bool Silent { get; init; }

    public void Validate()
    {
        if (DelayMs < 0)
        {
            throw new ArgumentException("the geolocation delayMs must not be negative");
        }
    }
}
