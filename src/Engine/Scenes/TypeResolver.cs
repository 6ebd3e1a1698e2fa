using System.Collections.Concurrent;

namespace Engine.Scenes;

/// <summary>Finds component types by full name among the loaded assemblies, including ones loaded at run time.</summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> Found = new();

    public static Type? Find(string fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName))
        {
            return null;
        }
        if (Found.TryGetValue(fullName, out var cached))
        {
            return cached;
        }
        // Newest assemblies first, so code loaded at run time wins over an older copy of the same type.
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        for (var i = assemblies.Length - 1; i >= 0; i--)
        {
            Type? type;
            try
            {
                type = assemblies[i].GetType(fullName, throwOnError: false);
            }
            catch (ArgumentException)
            {
                // Not a type name at all (a scene file may hold anything here): nothing of that name exists.
                return null;
            }
            if (type is not null)
            {
                Found[fullName] = type;
                return type;
            }
        }
        return null;
    }
}
