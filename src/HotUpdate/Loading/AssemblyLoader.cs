using System.Reflection;
using System.Runtime.Loader;

namespace HotUpdate;

/// <summary>Loads hot-update code from bytes into the default load context, where reflection finds it among the loaded assemblies.</summary>
public static class AssemblyLoader
{
    /// <summary>
    /// Loads the assembly image and returns the loaded assembly; it is then the newest entry of
    /// <see cref="AppDomain.GetAssemblies"/> and stays loaded for the life of the process.
    /// </summary>
    /// <exception cref="BadImageFormatException">The bytes are not a .NET assembly image.</exception>
    /// <exception cref="InvalidOperationException">An assembly of the same name is already loaded in the default context.</exception>
    public static Assembly LoadFromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string name;
        using (var image = AssemblyImage.TryRead(bytes, out var problem))
        {
            if (image is null)
            {
                throw new BadImageFormatException($"Cannot load the hot-update assembly: {problem}.");
            }
            name = image.Name;
        }
        // The default context refuses a second assembly of one name with a terse error; say which one it is.
        if (AssemblyLoadContext.Default.Assemblies.Any(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            throw new InvalidOperationException($"Cannot load the hot-update assembly '{name}': an assembly of that name is already loaded.");
        }
        using var stream = new MemoryStream(bytes, writable: false);
        return AssemblyLoadContext.Default.LoadFromStream(stream);
    }
}
