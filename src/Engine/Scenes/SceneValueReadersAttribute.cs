namespace Engine.Scenes;

/// <summary>
/// Names the generated JSON context (a <see cref="System.Text.Json.Serialization.JsonSerializerContext"/>
/// with a parameterless constructor) that reads scene field values of this assembly's types. A host reads
/// its first scene before its first frame; generated readers spare that start building readers by
/// reflection. Types the context does not cover are read by reflection as before.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class SceneValueReadersAttribute(Type context) : Attribute
{
    public Type Context { get; } = context;
}
