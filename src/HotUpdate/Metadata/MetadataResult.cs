namespace HotUpdate;

/// <summary>The outcome of supplying a metadata image; its name is what the launcher writes in its log line.</summary>
public enum MetadataResult
{
    OK = 0,

    /// <summary>The bytes are not a .NET assembly image (empty, not a PE file, no metadata, or a module without a manifest).</summary>
    NotAnImage = 1,

    /// <summary>No assembly of the image's name is loaded, so there is nothing the image could describe.</summary>
    NoLoadedAssembly = 2,

    /// <summary>The image's types or members do not fit the loaded assembly in the mode asked.</summary>
    Mismatch = 3,

    /// <summary>An image for this assembly was supplied before; the first one stays in force.</summary>
    AlreadySupplied = 4,

    /// <summary>The mode value is none of <see cref="MetadataMode"/>'s.</summary>
    InvalidMode = 5,
}
