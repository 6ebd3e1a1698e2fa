namespace DevHost.Configuration;

/// <summary>One static resource host (main or fallback); fixed for the life of the server.</summary>
public sealed record ResourceHostSettings
{
    /// <summary>Folder served at the host's root, relative to the data folder; created when missing.</summary>
    public string Root { get; init; } = "resources";

    /// <summary>Honours HTTP Range requests; off answers every request with the whole file, as hosts without range support do.</summary>
    public bool AcceptRanges { get; init; } = true;
}
