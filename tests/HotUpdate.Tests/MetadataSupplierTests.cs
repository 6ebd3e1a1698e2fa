/*
 * Checks which metadata images MetadataSupplier.Supply accepts for an assembly that is already
 * loaded. The source constants are variants of one Probe.Counter class; a test loads Base under a
 * fresh name, compiles a variant under the same name and supplies it in one of two modes.
 * Consistent refuses additions that Superset allows, and neither accepts a missing member. Supply
 * reports its outcome as a MetadataResult, and IsSupplied tells whether an image was accepted for
 * a name. That record outlives a single call, so the order of calls within a test matters.
 */
namespace HotUpdate.Tests;

public class MetadataSupplierTests
{
    private const string Base = """
        namespace Probe;
        public class Counter
        {
            public int Count;
            public void Add(int amount) => Count += amount;
            public static T Echo<T>(T value) => value;
        }
        """;

    /// <summary>
    /// The added text follows the file-scoped namespace of Base, so the struct becomes Probe.Added
    /// and Counter stays unchanged.
    /// </summary>
    private const string WithExtraType = Base + """

        public struct Added { public long Value; }
        """;

    /// <summary>
    /// Reset stands between Add and Echo, so the members after it move; a superset check that
    /// compared members by position would fail here.
    /// </summary>
    private const string WithExtraMember = """
        namespace Probe;
        public class Counter
        {
            public int Count;
            public void Add(int amount) => Count += amount;
            public void Reset() => Count = 0;
            public static T Echo<T>(T value) => value;
        }
        """;

    /// <summary>
    /// Add keeps its name and parameter count and only int becomes long, so a comparison by name
    /// alone would miss the change.
    /// </summary>
    private const string WithChangedSignature = """
        namespace Probe;
        public class Counter
        {
            public int Count;
            public void Add(long amount) => Count += (int)amount;
            public static T Echo<T>(T value) => value;
        }
        """;

    private const string WithoutMember = """
        namespace Probe;
        public class Counter
        {
            public int Count;
            public static T Echo<T>(T value) => value;
        }
        """;

    /// <summary>Loads the base assembly under a fresh name, then supplies an image built from another source under that name.</summary>
    private static MetadataResult SupplyAgainstLoadedBase(string imageSource, MetadataMode mode)
    {
        // Both compilations need the same name, because the image is matched to the loaded
        // assembly by name. It must be fresh for each case, because an assembly takes only one
        // image.
        var name = TestAssemblies.UniqueName("Probe");
        AssemblyLoader.LoadFromBytes(TestAssemblies.Compile(name, Base));
        return MetadataSupplier.Supply(TestAssemblies.Compile(name, imageSource), mode);
    }

    [Theory]
    [InlineData(Base, MetadataMode.Consistent, MetadataResult.OK)]
    [InlineData(Base, MetadataMode.Superset, MetadataResult.OK)]
    [InlineData(WithExtraType, MetadataMode.Superset, MetadataResult.OK)]
    [InlineData(WithExtraType, MetadataMode.Consistent, MetadataResult.Mismatch)]
    [InlineData(WithExtraMember, MetadataMode.Superset, MetadataResult.OK)]
    [InlineData(WithExtraMember, MetadataMode.Consistent, MetadataResult.Mismatch)]
    [InlineData(WithChangedSignature, MetadataMode.Superset, MetadataResult.Mismatch)]
    [InlineData(WithoutMember, MetadataMode.Superset, MetadataResult.Mismatch)]
    [InlineData(WithoutMember, MetadataMode.Consistent, MetadataResult.Mismatch)]
    public void An_image_is_checked_against_the_loaded_assembly_in_the_mode_asked(string imageSource, MetadataMode mode, MetadataResult expected)
    {
        // For example, WithExtraMember adds Reset: Superset gives OK since all of Base is still
        // there, while Consistent gives Mismatch.
        Assert.Equal(expected, SupplyAgainstLoadedBase(imageSource, mode));
    }

    [Theory]
    [InlineData(typeof(MetadataSupplier))]
    [InlineData(typeof(object))]
    public void The_file_of_an_assembly_the_application_was_built_with_matches_it(Type fromAssembly)
    {
        // Real build output exercises every kind of signature (pointers, modifiers, function pointers, nested generics).
        var image = File.ReadAllBytes(fromAssembly.Assembly.Location);

        // These are real assemblies with fixed names, and each accepts one image per process.
        // Another test that supplied one of them would turn this OK into AlreadySupplied.
        Assert.Equal(MetadataResult.OK, MetadataSupplier.Supply(image, MetadataMode.Consistent));
        Assert.True(MetadataSupplier.IsSupplied(fromAssembly.Assembly.GetName().Name!));
    }

    /// <summary>
    /// Each row pairs a label with its bytes; the label is used only to name the failing case.
    /// </summary>
    public static TheoryData<string, byte[]?> NonImages()
    {
        // A valid image is compiled so that its first 256 bytes make a file that starts correctly
        // and then breaks off.
        var real = TestAssemblies.Compile(TestAssemblies.UniqueName("Truncated"), Base);
        return new()
        {
            { "null", null },
            { "empty", [] },
            { "text", "not an assembly at all"u8.ToArray() },
            { "DOS header only", [(byte)'M', (byte)'Z', 0, 0, 0, 0, 0, 0] },
            { "truncated image", real[..256] },
            { "module without manifest", TestAssemblies.CompileModule(Base) },
        };
    }

    [Theory]
    [MemberData(nameof(NonImages))]
    public void Bytes_that_are_no_assembly_image_give_a_code_not_an_exception(string what, byte[]? bytes)
    {
        // Assert.True is used rather than Assert.Equal because it takes a message, so a failure
        // shows which row it was.
        Assert.True(MetadataSupplier.Supply(bytes, MetadataMode.Superset) == MetadataResult.NotAnImage, what);
    }

    [Fact]
    public void An_image_whose_assembly_is_not_loaded_has_nothing_to_fit()
    {
        var name = TestAssemblies.UniqueName("NeverLoaded");

        // Compiling only produces bytes, so no assembly of this name is in the process when the
        // image is supplied.
        Assert.Equal(MetadataResult.NoLoadedAssembly, MetadataSupplier.Supply(TestAssemblies.Compile(name, Base), MetadataMode.Superset));
        Assert.False(MetadataSupplier.IsSupplied(name));
    }

    [Fact]
    public void An_assembly_takes_one_image_and_a_refused_image_does_not_count()
    {
        var name = TestAssemblies.UniqueName("Once");
        AssemblyLoader.LoadFromBytes(TestAssemblies.Compile(name, Base));

        // The order carries the test: the refused image must leave the place free, the next one
        // takes it, and the third is turned away as AlreadySupplied although Base itself would
        // match.
        Assert.Equal(MetadataResult.Mismatch, MetadataSupplier.Supply(TestAssemblies.Compile(name, WithoutMember), MetadataMode.Superset));
        Assert.False(MetadataSupplier.IsSupplied(name));
        Assert.Equal(MetadataResult.OK, MetadataSupplier.Supply(TestAssemblies.Compile(name, WithExtraType), MetadataMode.Superset));
        Assert.Equal(MetadataResult.AlreadySupplied, MetadataSupplier.Supply(TestAssemblies.Compile(name, Base), MetadataMode.Consistent));
        // The name is looked up without regard to case.
        Assert.True(MetadataSupplier.IsSupplied(name.ToUpperInvariant()));
    }

    [Fact]
    public void A_mode_value_outside_the_two_modes_is_refused()
    {
        var name = TestAssemblies.UniqueName("Mode");
        AssemblyLoader.LoadFromBytes(TestAssemblies.Compile(name, Base));

        // The image equals the loaded assembly and would pass in either real mode, so the value 7
        // is the only reason for the refusal.
        Assert.Equal(MetadataResult.InvalidMode, MetadataSupplier.Supply(TestAssemblies.Compile(name, Base), (MetadataMode)7));
        Assert.False(MetadataSupplier.IsSupplied(name));
    }
}
