using System.Reflection.Metadata;

namespace HotUpdate;

/// <summary>
/// What an assembly's metadata declares, as comparable text entries: every type, and every field
/// and method of each type with its signature. Two images with the same shape describe the same
/// code surface, whatever their build ids.
/// </summary>
internal static class MetadataShape
{
    public static HashSet<string> Read(MetadataReader reader)
    {
        var entries = new HashSet<string>(StringComparer.Ordinal);
        foreach (var typeHandle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(typeHandle);
            var typeName = SignatureText.TypeName(reader, typeHandle);
            entries.Add($"T:{typeName}`{type.GetGenericParameters().Count}");
            foreach (var fieldHandle in type.GetFields())
            {
                var field = reader.GetFieldDefinition(fieldHandle);
                var fieldType = field.DecodeSignature(SignatureText.Instance, null);
                entries.Add($"F:{typeName}::{reader.GetString(field.Name)}:{fieldType}");
            }
            foreach (var methodHandle in type.GetMethods())
            {
                var method = reader.GetMethodDefinition(methodHandle);
                var signature = method.DecodeSignature(SignatureText.Instance, null);
                entries.Add($"M:{typeName}::{reader.GetString(method.Name)}{SignatureText.MethodText(signature)}");
            }
        }
        return entries;
    }

    /// <summary>Whether the image's shape fits the loaded one: equal when consistent, containing it when a superset.</summary>
    public static bool Fits(HashSet<string> image, HashSet<string> loaded, MetadataMode mode) =>
        mode == MetadataMode.Consistent ? image.SetEquals(loaded) : image.IsSupersetOf(loaded);
}
