namespace Assets;

/// <summary>Where a package's files come from. The member names are the names log lines show.</summary>
public enum PlayMode
{
    /// <summary>A content folder used in place, through a simulated build.</summary>
    EditorSimulation = 0,

    /// <summary>Only the built-in copy that ships beside the executable.</summary>
    Offline = 1,

    /// <summary>The built-in copy, the cache in the persistent folder and the remote hosts.</summary>
    Host = 2,

    /// <summary>Files fetched from a web server, turned into bundles by the decryption hook.</summary>
    Web = 3,
}
