/*
 * Checks how AssemblyLoader.LoadFromBytes brings compiled bytes into the running process. Each
 * test compiles small C# sources in memory through TestAssemblies, loads the result and then looks
 * at the process's list of loaded assemblies or calls the code by reflection. Loaded assemblies
 * are visible to the whole process, so each name comes from UniqueName and a test repeats one only
 * where the clash is its subject.
 */
using System.Reflection;

namespace HotUpdate.Tests;

public class AssemblyLoaderTests
{
    /// <summary>
    /// With the double dollar sign only {{text}} is filled in and single braces stay C# code. Greet
    /// is private, so callers need BindingFlags.NonPublic to find it.
    /// </summary>
    private static string Greeter(string text) => $$"""
        namespace HotCode;
        public static class Greeter
        {
            private static string Greet() => "{{text}}";
        }
        """;

    /// <summary>
    /// Gives -1 for an assembly that is not in the list.
    /// </summary>
    private static int IndexAmongLoaded(Assembly assembly) => Array.IndexOf(AppDomain.CurrentDomain.GetAssemblies(), assembly);

    [Fact]
    public void An_assembly_loaded_from_bytes_is_found_by_reflection_among_the_loaded_assemblies()
    {
        var name = TestAssemblies.UniqueName("HotCode");

        var loaded = AssemblyLoader.LoadFromBytes(TestAssemblies.Compile(name, Greeter("hello")));

        var found = Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
        Assert.Same(loaded, found);
        var method = found.GetType("HotCode.Greeter")!.GetMethod("Greet", BindingFlags.Static | BindingFlags.NonPublic)!;
        Assert.Equal("hello", method.Invoke(null, null));
    }

    [Fact]
    public void Loaded_assemblies_keep_their_load_order()
    {
        var first = AssemblyLoader.LoadFromBytes(TestAssemblies.Compile(TestAssemblies.UniqueName("First"), Greeter("1")));
        var second = AssemblyLoader.LoadFromBytes(TestAssemblies.Compile(TestAssemblies.UniqueName("Second"), Greeter("2")));

        // The lower bound 0 also fails the test when the first assembly is missing from the list.
        // With the second at index 41, the first may be at 0 to 40.
        Assert.InRange(IndexAmongLoaded(first), 0, IndexAmongLoaded(second) - 1);
    }

    [Fact]
    public void A_hot_update_assembly_can_use_one_loaded_from_bytes_before_it()
    {
        var libraryName = TestAssemblies.UniqueName("Library");
        var library = TestAssemblies.Compile(libraryName, "namespace Lib; public static class Numbers { public static int Answer() => 42; }");
        // The library's bytes serve here as a compile reference only; compiling does not load
        // them.
        var user = TestAssemblies.Compile(
            TestAssemblies.UniqueName("User"),
            "namespace App; public static class Entry { public static int Run() => Lib.Numbers.Answer() + 1; }",
            library);

        // The library is loaded before Run is invoked, so that the call to Lib.Numbers can be
        // bound by then; 42 + 1 gives the 43 expected below.
        AssemblyLoader.LoadFromBytes(library);
        var loaded = AssemblyLoader.LoadFromBytes(user);

        Assert.Equal(43, loaded.GetType("App.Entry")!.GetMethod("Run")!.Invoke(null, null));
    }

    [Fact]
    public void Bytes_that_are_no_assembly_give_a_clear_exception()
    {
        var notAnImage = Assert.Throws<BadImageFormatException>(() => AssemblyLoader.LoadFromBytes("plain text"u8.ToArray()));
        // A module is a readable image with metadata but no manifest, so it has to be told apart
        // from plain text by its message.
        var module = Assert.Throws<BadImageFormatException>(() => AssemblyLoader.LoadFromBytes(TestAssemblies.CompileModule("public class C {}")));

        Assert.Contains("hot-update assembly", notAnImage.Message, StringComparison.Ordinal);
        Assert.Contains("module without an assembly manifest", module.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_assembly_of_the_same_name_is_refused_by_name()
    {
        var name = TestAssemblies.UniqueName("Twice");
        AssemblyLoader.LoadFromBytes(TestAssemblies.Compile(name, Greeter("a")));

        // The two sources differ in their text, so the refusal rests on the name and not on equal
        // bytes.
        var e = Assert.Throws<InvalidOperationException>(() => AssemblyLoader.LoadFromBytes(TestAssemblies.Compile(name, Greeter("b"))));

        Assert.Contains(name, e.Message, StringComparison.Ordinal);
    }
}
