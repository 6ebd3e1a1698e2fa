using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Scenes;

/// <summary>
/// Finds the reader of a scene field's type: the generated one of the type's assembly
/// (<see cref="SceneValueReadersAttribute"/>; the engine's own for the runtime's plain types), else one
/// made by reflection.
/// </summary>
internal sealed class SceneValueResolver : IJsonTypeInfoResolver
{
    private readonly ConcurrentDictionary<Assembly, IJsonTypeInfoResolver?> _generated = new();
    private readonly DefaultJsonTypeInfoResolver _reflection = new();

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        => _generated.GetOrAdd(type.Assembly, GeneratedFor)?.GetTypeInfo(type, options) ?? _reflection.GetTypeInfo(type, options);

    private static IJsonTypeInfoResolver? GeneratedFor(Assembly assembly)
    {
        if (assembly == typeof(object).Assembly)
        {
            return PlainSceneValues.Default;
        }
        return assembly.GetCustomAttribute<SceneValueReadersAttribute>()?.Context is { } context
            && Activator.CreateInstance(context) is IJsonTypeInfoResolver resolver ? resolver : null;
    }
}

[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(float[]))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class PlainSceneValues : JsonSerializerContext;
