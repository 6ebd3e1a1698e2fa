namespace DevHost.Configuration;

/// <summary>What the version service answers. Record files are read on every request, so a test may rewrite them.</summary>
public sealed record VersionSettings : ICheckedSettings
{
    /// <summary>JSON file (relative to the data folder) whose whole value becomes the answer's <c>data</c>.</summary>
    public string Records { get; init; } = "versions.json";

    /// <summary>Records of "strip/getAppVersionDebug"; null answers the same records as the release route.</summary>
    public string? DebugRecords { get; init; }

    /// <summary>Sends <c>data</c> as the encrypted payload text instead of the plain JSON value.</summary>
    public bool Encrypt { get; init; }

    /// <summary>The answer's <c>code</c>; null leaves the member out.</summary>
    public int? Code { get; init; } = 1000;

    /// <summary>The answer's <c>message</c>; null leaves the member out.</summary>
    public string? Message { get; init; } = "success";

    /// <summary>When set, answered verbatim (status 200) after the header check, in place of the built answer.</summary>
    public string? Body { get; init; }

    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(Records) || DebugRecords is { Length: 0 })
        {
            throw new ArgumentException("the version records file names must not be empty");
        }
    }
}
