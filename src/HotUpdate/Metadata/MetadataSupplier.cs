using System.Reflection;
using System.Reflection.Metadata;

namespace HotUpdate;

/// <summary>
/// Takes metadata images for assemblies the application was built with. The runtime compiles
/// generic code itself, so what an image gives here is a check that the package's code was built
/// against the assemblies that are actually running: an image is accepted only when it fits the
/// loaded assembly of the same name, and each assembly takes one image for the life of the process.
/// </summary>
public static class MetadataSupplier
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, MetadataMode> Supplied = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Checks the image against the already loaded assembly of its name in the given mode and, when it
    /// fits, records it as supplied. Never throws for bad bytes: every failure is a result code.
    /// </summary>
    public static MetadataResult Supply(byte[]? image, MetadataMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            return MetadataResult.InvalidMode;
        }
        using var read = AssemblyImage.TryRead(image, out _);
        if (read is null)
        {
            return MetadataResult.NotAnImage;
        }
        lock (Gate)
        {
            if (Supplied.ContainsKey(read.Name))
            {
                return MetadataResult.AlreadySupplied;
            }
            var loaded = FindLoaded(read.Name);
            if (loaded is null)
            {
                return MetadataResult.NoLoadedAssembly;
            }
            if (!MetadataShape.Fits(MetadataShape.Read(read.Reader), MetadataShape.Read(loaded), mode))
            {
                return MetadataResult.Mismatch;
            }
            Supplied.Add(read.Name, mode);
            return MetadataResult.OK;
        }
    }

    /// <summary>Whether an image for the assembly of this simple name (any case) has been accepted.</summary>
    public static bool IsSupplied(string assemblyName)
    {
        lock (Gate)
        {
            return Supplied.ContainsKey(assemblyName);
        }
    }

    /// <summary>The metadata of the first loaded assembly of that simple name; dynamic assemblies have no image to compare.</summary>
    private static MetadataReader? FindLoaded(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return ReadMetadata(assembly);
            }
        }
        return null;
    }

    // The runtime keeps a loaded assembly's metadata mapped for as long as the assembly lives, which
    // in the default load context is the whole process, so reading it in place is safe.
    private static unsafe MetadataReader? ReadMetadata(Assembly assembly) =>
        assembly.TryGetRawMetadata(out var blob, out var length) ? new MetadataReader(blob, length) : null;
}
