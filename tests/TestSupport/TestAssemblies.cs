using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace TestSupport;

/// <summary>Compiles small assemblies at test time, so each test gets images under names no other test loads.</summary>
public static class TestAssemblies
{
    private static readonly Lazy<MetadataReference[]> PlatformReferences = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToArray());

    public static string UniqueName(string stem) => $"{stem}_{Guid.NewGuid():N}";

    /// <summary>A library assembly of that name; further images are referenced as compiled assemblies.</summary>
    public static byte[] Compile(string assemblyName, string source, params byte[][] references) =>
        Emit(assemblyName, source, OutputKind.DynamicallyLinkedLibrary, references);

    /// <summary>A module without an assembly manifest: valid metadata, yet no assembly.</summary>
    public static byte[] CompileModule(string source) => Emit(UniqueName("Module"), source, OutputKind.NetModule, []);

    private static byte[] Emit(string name, string source, OutputKind kind, byte[][] references)
    {
        var compilation = CSharpCompilation.Create(
            name,
            [CSharpSyntaxTree.ParseText(source)],
            PlatformReferences.Value.Concat(references.Select(r => MetadataReference.CreateFromImage(r))),
            new CSharpCompilationOptions(kind));
        using var output = new MemoryStream();
        var result = compilation.Emit(output);
        if (!result.Success)
        {
            var errors = new StringBuilder();
            foreach (var d in result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error))
            {
                errors.AppendLine(d.ToString());
            }
            throw new InvalidOperationException("Test source did not compile:\n" + errors);
        }
        return output.ToArray();
    }
}
