using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace HotUpdate;

/// <summary>Bytes read as a .NET assembly image: its metadata and its simple name, or the reason they are none.</summary>
internal sealed class AssemblyImage : IDisposable
{
    private readonly PEReader _pe;

    private AssemblyImage(PEReader pe, MetadataReader reader)
    {
        _pe = pe;
        Reader = reader;
        Name = reader.GetString(reader.GetAssemblyDefinition().Name);
    }

    public MetadataReader Reader { get; }

    public string Name { get; }

    /// <summary>Reads the bytes (copied, so the caller may reuse its array); null with a reason when they are no assembly image.</summary>
    public static AssemblyImage? TryRead(byte[]? bytes, out string problem)
    {
        if (bytes is null || bytes.Length == 0)
        {
            problem = "the image is empty";
            return null;
        }
        var pe = new PEReader(ImmutableArray.Create(bytes));
        try
        {
            if (!pe.HasMetadata)
            {
                problem = "the bytes are not a PE image with .NET metadata";
                pe.Dispose();
                return null;
            }
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                problem = "the image is a module without an assembly manifest";
                pe.Dispose();
                return null;
            }
            problem = "";
            return new AssemblyImage(pe, reader);
        }
        catch (BadImageFormatException e)
        {
            problem = "the bytes are not a valid image: " + e.Message;
            pe.Dispose();
            return null;
        }
    }

    public void Dispose() => _pe.Dispose();
}
