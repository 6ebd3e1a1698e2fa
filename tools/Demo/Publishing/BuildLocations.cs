using System.Reflection;

namespace Demo.Publishing;

/// <summary>Locations the build stamped into this assembly: the repository and the launcher executable's assembly.</summary>
internal static class BuildLocations
{
    public static string Read(string key)
        => typeof(BuildLocations).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value
            ?? throw new InvalidOperationException($"This build of the demo carries no \"{key}\"; build it with dotnet build.");
}
