using System.Reflection;
using Engine;

namespace FirstPackage.Model;

/// <summary>
/// One start-up method that the package names for its hot-loaded code: a static method without
/// arguments, found by the simple name of its assembly (any case), the full name of its type and its
/// own name (both exact). The JSON members of the start-up list bear the field names.
/// </summary>
public class MethodExecutionInfo
{
    // Null when the list leaves a member out.
    public string? assemblyName;
    public string? typeName;
    public string? methodName;

    /// <summary>Carried with the entry; the list's order decides when it runs.</summary>
    public int sequence;

    public MethodExecutionInfo(string? assemblyName, string? typeName, string? methodName, int sequence)
    {
        this.assemblyName = assemblyName;
        this.typeName = typeName;
        this.methodName = methodName;
        this.sequence = sequence;
    }

    /// <summary>
    /// Looks the method up and runs it on the calling thread. A piece that is not found is written as
    /// an error line and nothing runs; whatever the method throws, and the invocation's error for a
    /// method that needs arguments, passes to the caller unwrapped.
    /// </summary>
    public void Execute()
    {
        var assembly = FindAssembly(assemblyName);
        if (assembly is null)
        {
            Log.Error("cant find assembly,name:" + assemblyName);
            return;
        }
        var type = FindType(assembly, typeName);
        if (type is null)
        {
            Log.Error("cant find type,name:" + typeName);
            return;
        }
        var method = FindMethod(type, methodName);
        if (method is null)
        {
            Log.Error("cant find method,name:" + methodName);
            return;
        }
        method.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
    }

    public override string ToString() => assemblyName + "." + typeName + "." + methodName;

    /// <summary>The first loaded assembly, in load order, whose simple name equals the name ignoring case (no culture rules).</summary>
    private static Assembly? FindAssembly(string? name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return assembly;
            }
        }
        return null;
    }

    private static Type? FindType(Assembly assembly, string? fullName)
    {
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }
        try
        {
            var type = assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
            // The type-name parser also makes arrays, pointers and generic instances ("Name[]",
            // "Name`1[[System.Int32]]"); only a type that the assembly defines counts.
            return type is { HasElementType: false, IsConstructedGenericType: false } && type.FullName == fullName ? type : null;
        }
        catch (ArgumentException)
        {
            // Text that is no type name at all (for example one naming another assembly).
            return null;
        }
    }

    /// <summary>
    /// The static method of that exact name, public or not, declared by the type. When several share
    /// the name, the one without parameters is the one a start-up entry can mean; failing that the first
    /// declared is taken, and invoking it reports that it needs arguments.
    /// </summary>
    private static MethodInfo? FindMethod(Type type, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        var candidates = type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == name)
            .ToArray();
        return candidates.FirstOrDefault(m => m.GetParameters().Length == 0) ?? candidates.FirstOrDefault();
    }
}
