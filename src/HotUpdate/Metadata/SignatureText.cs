/*
 * Turns the binary signatures of fields and methods into strings that MetadataShape compares
 * ordinally. MetadataShape passes Instance to DecodeSignature; the decoder works from the inside
 * out, handing each Get method the finished text of the parts it wraps. A Dictionary of string to
 * int[] thus becomes "System.Collections.Generic.Dictionary`2<String,Int32[]>". Both images go
 * through the same code, so a format change affects both sides alike, but different signatures
 * must still give different text.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace HotUpdate;

/// <summary>
/// Decodes signatures into text that two separately built images agree on: types are named by
/// namespace and name only (not by the assembly that a reference points to), so a type forwarded
/// from one assembly to another still compares equal.
/// </summary>
internal sealed class SignatureText : ISignatureTypeProvider<string, object?>
{
    public static readonly SignatureText Instance = new();

    public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode.ToString();

    public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => TypeName(reader, handle);

    public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => TypeName(reader, handle);

    public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

    public string GetSZArrayType(string elementType) => elementType + "[]";

    /// <summary>
    /// Only the rank is kept, not sizes or lower bounds: int[,] gives "Int32[2]", while the jagged
    /// int[][] gives "Int32[][]".
    /// </summary>
    public string GetArrayType(string elementType, ArrayShape shape) => $"{elementType}[{shape.Rank}]";

    public string GetByReferenceType(string elementType) => elementType + "&";

    public string GetPointerType(string elementType) => elementType + "*";

    public string GetPinnedType(string elementType) => elementType + " pinned";

    public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) =>
        $"{genericType}<{string.Join(",", typeArguments)}>";

    /// <summary>
    /// Parameters are written by position, so renaming T changes nothing, and no generic context is
    /// needed: callers pass null. "!0" belongs to the type, "!!0" to the method.
    /// </summary>
    public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;

    public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;

    public string GetFunctionPointerType(MethodSignature<string> signature) => "method " + MethodText(signature);

    /// <summary>
    /// Modifiers are part of the signature: a volatile int field reads "Int32
    /// modreq(System.Runtime.CompilerServices.IsVolatile)" and differs from a plain one.
    /// </summary>
    public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) =>
        $"{unmodifiedType} {(isRequired ? "modreq" : "modopt")}({modifier})";

    /// <summary>Calling convention, generic arity, parameters and return type of a method signature.</summary>
    public static string MethodText(MethodSignature<string> signature) =>
        $"{(signature.Header.IsInstance ? "instance " : "")}{signature.Header.CallingConvention}`{signature.GenericParameterCount}" +
        $"({string.Join(",", signature.ParameterTypes)}):{signature.ReturnType}";

    /// <summary>
    /// Climbs to the outermost type, whose namespace is the one used: Inner within N.Outer gives
    /// "N.Outer/Inner".
    /// </summary>
    public static string TypeName(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        var name = reader.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        return declaring.IsNil ? Qualified(reader.GetString(type.Namespace), name) : TypeName(reader, declaring) + "/" + name;
    }

    /// <summary>
    /// Must give the same text as the overload for definitions, since one image may define a type
    /// that another refers to. A nested type is recognised by a scope that is itself a type
    /// reference; any other scope is dropped.
    /// </summary>
    private static string TypeName(MetadataReader reader, TypeReferenceHandle handle)
    {
        var type = reader.GetTypeReference(handle);
        var name = reader.GetString(type.Name);
        return type.ResolutionScope.Kind == HandleKind.TypeReference
            ? TypeName(reader, (TypeReferenceHandle)type.ResolutionScope) + "/" + name
            : Qualified(reader.GetString(type.Namespace), name);
    }

    private static string Qualified(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;
}
