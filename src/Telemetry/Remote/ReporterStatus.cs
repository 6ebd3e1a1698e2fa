namespace Telemetry;

/// <summary>What the remote crash reporter's dependency check found; only <see cref="Available"/> lets it start.</summary>
public enum ReporterStatus
{
    Available = 0,

    /// <summary>The build settings give no DSN.</summary>
    NoDsn = 1,

    /// <summary>The DSN is no http(s) URL with a public key and a project id.</summary>
    InvalidDsn = 2,

    /// <summary>The offline cache folder cannot be created or written.</summary>
    CacheFolderNotWritable = 3,
}
