/*
 * Checks how a MethodExecutionInfo, which names an assembly, a type and a method, is resolved
 * through reflection and run. A probe assembly is compiled from source text at run time and loaded
 * into the process; its methods write "ran ..." lines to the engine log, and the tests read them
 * back through Lines(). Entry builds the record and puts the probe's generated name in place of a
 * marker. A name that is not found is expected as an error line in the log, while a failure of the
 * call itself is expected as an exception.
 */
using System.Reflection;
using System.Runtime.Loader;
using Engine;
using FirstPackage.Model;
using TestSupport;

namespace Launcher.Tests.Launch.HotUpdate;

[Collection("World")]
public sealed class MethodLookupTests : WorldTest
{
    /// <summary>
    /// Each method logs its own signature or name, so the log tells which one was picked.
    /// Overload(int) stands before Overload(), so taking the first method of that name would pick
    /// the wrong one.
    /// </summary>
    private const string ProbeSource = """
        namespace Probe.Starts;
        public static class Entry
        {
            public static void Run() => Engine.Log.Info("ran Run");
            private static void Hidden() => Engine.Log.Info("ran Hidden");
            public static void Overload(int value) => Engine.Log.Info("ran Overload(int)");
            public static void Overload() => Engine.Log.Info("ran Overload()");
            public static void Needs(int value) => Engine.Log.Info("ran Needs");
            public static int Returns() { Engine.Log.Info("ran Returns"); return 7; }
            public static void Throws() => throw new System.TimeZoneNotFoundException("thrown by Throws");
            public static void Generic<T>() => Engine.Log.Info("ran Generic");
            public static class Nested { public static void Run() => Engine.Log.Info("ran Nested.Run"); }
        }
        public class Instance { public void Run() => Engine.Log.Info("ran Instance.Run"); }
        """;

    // One probe assembly for the whole class: a name can be loaded only once per process.
    private static readonly Lazy<string> ProbeName = new(() =>
    {
        var name = TestAssemblies.UniqueName("Probe");
        // The engine's image is passed as a reference so that the probe's calls to Engine.Log
        // compile; at run time they reach the same log that the tests read.
        AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(TestAssemblies.Compile(name, ProbeSource, EngineImage())));
        return name;
    });

    /// <summary>
    /// Relies on the engine having been loaded from disk, since Location is empty for an assembly
    /// loaded from bytes.
    /// </summary>
    private static byte[] EngineImage() => File.ReadAllBytes(typeof(Log).Assembly.Location);

    /// <summary>
    /// Attribute arguments must be constants, but the probe's name is known only at run time, hence
    /// the markers: {probe} gives the name as generated and {PROBE} the same name in upper case.
    /// Text without a marker passes through unchanged.
    /// </summary>
    private static MethodExecutionInfo Entry(string assembly, string? type, string? method) =>
        new(assembly.Replace("{probe}", ProbeName.Value, StringComparison.Ordinal)
            .Replace("{PROBE}", ProbeName.Value.ToUpperInvariant(), StringComparison.Ordinal), type, method, 0);

    /// <summary>
    /// The rows fix the lookup rules: the assembly name matches in any case, a private method is
    /// found, the overload without parameters wins, a return value is dropped, and a nested type is
    /// named with '+'.
    /// </summary>
    [Theory]
    [InlineData("{probe}", "Probe.Starts.Entry", "Run", "ran Run")]
    [InlineData("{PROBE}", "Probe.Starts.Entry", "Run", "ran Run")]
    [InlineData("{probe}", "Probe.Starts.Entry", "Hidden", "ran Hidden")]
    [InlineData("{probe}", "Probe.Starts.Entry", "Overload", "ran Overload()")]
    [InlineData("{probe}", "Probe.Starts.Entry", "Returns", "ran Returns")]
    [InlineData("{probe}", "Probe.Starts.Entry+Nested", "Run", "ran Nested.Run")]
    public void A_found_static_method_runs(string assembly, string type, string method, string expected)
    {
        Entry(assembly, type, method).Execute();

        // Compares the whole log, so a successful Execute may not add a line of its own.
        Assert.Equal([expected], Lines());
    }

    /// <summary>
    /// Unlike the assembly name, type and method names are case-sensitive, and the type needs its
    /// namespace. An array form or an assembly-qualified name is not followed, null is reported
    /// like an empty name, and an instance method counts as not found.
    /// </summary>
    [Theory]
    [InlineData("NoSuchAssembly", "Probe.Starts.Entry", "Run", "cant find assembly,name:NoSuchAssembly")]
    [InlineData("", "Probe.Starts.Entry", "Run", "cant find assembly,name:")]
    [InlineData("{probe}", "probe.starts.entry", "Run", "cant find type,name:probe.starts.entry")]
    [InlineData("{probe}", "Entry", "Run", "cant find type,name:Entry")]
    [InlineData("{probe}", "Probe.Starts.Entry[]", "Run", "cant find type,name:Probe.Starts.Entry[]")]
    [InlineData("{probe}", "Probe.Starts.Entry, mscorlib", "Run", "cant find type,name:Probe.Starts.Entry, mscorlib")]
    [InlineData("{probe}", "", "Run", "cant find type,name:")]
    [InlineData("{probe}", null, "Run", "cant find type,name:")]
    [InlineData("{probe}", "Probe.Starts.Entry", "run", "cant find method,name:run")]
    [InlineData("{probe}", "Probe.Starts.Entry", "", "cant find method,name:")]
    [InlineData("{probe}", "Probe.Starts.Entry", null, "cant find method,name:")]
    [InlineData("{probe}", "Probe.Starts.Instance", "Run", "cant find method,name:Run")]
    public void A_piece_not_found_is_an_error_line_and_nothing_runs(string assembly, string? type, string? method, string expected)
    {
        Entry(assembly, type, method).Execute();

        Assert.Equal([expected], Lines(LogLevel.Error));
        Assert.DoesNotContain(Lines(), line => line.StartsWith("ran ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_method_that_needs_arguments_raises_the_invocation_error()
    {
        // Needs(int) has no other overload, so it is found and then invoked without arguments.
        // Reflection refuses the call before the body runs, which is why the log stays empty.
        Assert.Throws<TargetParameterCountException>(() => Entry("{probe}", "Probe.Starts.Entry", "Needs").Execute());
        Assert.Empty(Lines());
    }

    [Fact]
    public void What_a_start_up_method_throws_reaches_the_caller_unwrapped()
    {
        // Reflection by default wraps what the called method throws in a
        // TargetInvocationException. Assert.Throws accepts the exact type alone, so a wrapped
        // exception would fail here.
        var e = Assert.Throws<TimeZoneNotFoundException>(() => Entry("{probe}", "Probe.Starts.Entry", "Throws").Execute());
        Assert.Equal("thrown by Throws", e.Message);
    }

    [Fact]
    public void Of_two_assemblies_named_alike_up_to_case_the_first_loaded_is_used()
    {
        var name = TestAssemblies.UniqueName("Twin");
        static string Source(string said) => $$"""namespace Twins; public static class Go { public static void Run() => Engine.Log.Info("{{said}}"); }""";
        // The default context holds one assembly per name, whatever its case; the second twin needs a context of its own.
        AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(TestAssemblies.Compile(name.ToLowerInvariant(), Source("lower, loaded first"), EngineImage())));
        new AssemblyLoadContext("twin").LoadFromStream(new MemoryStream(TestAssemblies.Compile(name.ToUpperInvariant(), Source("upper, loaded second"), EngineImage())));

        // The name matches both twins once case is ignored, so load order decides between them.
        new MethodExecutionInfo(name, "Twins.Go", "Run", 0).Execute();

        Assert.Equal(["lower, loaded first"], Lines());
    }

    /// <summary>
    /// The sequence number, 3 here, is left out of the text. A null name becomes empty but keeps
    /// its dot, so null, "Game.Boot", null gives ".Game.Boot.".
    /// </summary>
    [Theory]
    [InlineData("Game", "Game.Boot", "Start", "Game.Game.Boot.Start")]
    [InlineData(null, "Game.Boot", null, ".Game.Boot.")]
    public void The_text_form_joins_the_three_names_with_dots(string? assembly, string? type, string? method, string expected)
    {
        Assert.Equal(expected, new MethodExecutionInfo(assembly, type, method, 3).ToString());
    }
}
