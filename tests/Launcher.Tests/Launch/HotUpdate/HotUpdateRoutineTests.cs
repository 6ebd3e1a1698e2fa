/*
 * Checks the three hot-update routines: LoadMetadataForAOTAssemblies supplies the images named in
 * a list, LoadHotUpdateDLLs loads the assembly, and ExecuteStartupMethods calls the methods that a
 * JSON list names in it. Each test writes its content files and then opens the package, since the
 * routines read through it, and judges the outcome by the routine's Fault and the log. Assemblies
 * are compiled on the spot under unique names, because loaded ones can remain in the process and
 * are found by name.
 */
using System.Reflection;
using System.Text.Json;
using Engine;
using FirstPackage;
using HotUpdate;
using TestSupport;

namespace Launcher.Tests.Launch.HotUpdate;

[Collection("World")]
public sealed class HotUpdateRoutineTests : HotUpdateWorldTest
{
    private const string MetadataLine = "补充元数据:";
    private const string DoneLine = "执行初始化方法完成：";

    /// <summary>
    /// The image of the assembly that holds Engine.Log, handed to the compiler as a reference for
    /// the calls in the source below.
    /// </summary>
    private static byte[] EngineImage() => File.ReadAllBytes(typeof(Log).Assembly.Location);

    /// <summary>An assembly whose static methods say their name in the log, and one of which throws.</summary>
    private static byte[] Steps(string assemblyName) => TestAssemblies.Compile(assemblyName, """
        namespace Hot;
        public static class Steps
        {
            public static void First() => Engine.Log.Info("ran First");
            private static void Second() => Engine.Log.Info("ran Second");
            public static void Third() => Engine.Log.Info("ran Third");
            public static void Fails() => throw new System.InvalidOperationException("start-up failed");
            public static void Needs(int value) => Engine.Log.Info("ran Needs");
        }
        """, EngineImage());

    /// <summary>
    /// Sequence counts down while the list goes forward: three methods get 3, 2, 1, so a run sorted
    /// by sequence would come out reversed.
    /// </summary>
    private static string StartupList(string assembly, params string[] methods) =>
        JsonSerializer.Serialize(new
        {
            methodExecutionInfos = methods.Select((m, i) => new { assemblyName = assembly, typeName = "Hot.Steps", methodName = m, sequence = methods.Length - i }),
        });

    [Fact]
    public void Every_listed_image_is_supplied_in_list_order_and_names_that_find_nothing_are_skipped_with_the_asset_layer_s_error_line()
    {
        var probe = TestAssemblies.UniqueName("Meta");
        const string Source = "namespace Meta; public class Probe { public int Value; }";
        AssemblyLoader.LoadFromBytes(TestAssemblies.Compile(probe, Source));
        // Same assembly name as the loaded probe, with one more type, so this image finds its
        // counterpart and returns OK.
        WriteContent(HotUpdateContent.MetadataImageFolder + "fits.dll.bytes", TestAssemblies.Compile(probe, Source + " public class Added {}"));
        // Compiled but not loaded, hence NoLoadedAssembly although the bytes are a valid image.
        WriteContent(HotUpdateContent.MetadataImageFolder + "unloaded.dll.bytes", TestAssemblies.Compile(TestAssemblies.UniqueName("Unloaded"), Source));
        WriteContent(HotUpdateContent.MetadataImageFolder + "text.dll.bytes", "no image");
        // An empty name and one that keeps the file's final line break both ask for locations that hold nothing.
        WriteContent(HotUpdateContent.MetadataListLocation, "fits.dll.bytes!!missing.dll.bytes!unloaded.dll.bytes!text.dll.bytes\n!text.dll.bytes");
        OpenPackage();

        var routine = RunRoutine("LoadMetadataForAOTAssemblies");

        Assert.Null(routine.Fault);
        // Splitting the list at each ! gives six names. Three hold content and produce these
        // lines; the empty one, missing.dll.bytes and the one ending in a line break fail to load
        // and appear as errors below.
        Assert.Equal(
            [
                "补充元数据:fits.dll.bytes. mode:Superset ret:OK",
                "补充元数据:unloaded.dll.bytes. mode:Superset ret:NoLoadedAssembly",
                "补充元数据:text.dll.bytes. mode:Superset ret:NotAnImage",
            ],
            InfoLines(MetadataLine));
        Assert.True(MetadataSupplier.IsSupplied(probe));
        Assert.Equal(
            [HotUpdateContent.MetadataImageFolder, HotUpdateContent.MetadataImageFolder + "missing.dll.bytes", HotUpdateContent.MetadataImageFolder + "text.dll.bytes\n"],
            Lines(LogLevel.Error).Select(l => l["cannot load ".Length..l.IndexOf(" from MainPackage: ", StringComparison.Ordinal)]));
    }

    [Fact]
    public void Without_any_hot_update_content_the_routines_end_with_only_the_failed_loads_logged()
    {
        WriteContent("Assets/MainPackage/Other/readme.txt", "no hot-update content here");
        OpenPackage();
        // Taken after opening the package, so that the comparison covers just what the routines
        // log.
        var before = Lines().Count;

        foreach (var name in new[] { "LoadMetadataForAOTAssemblies", "LoadHotUpdateDLLs", "ExecuteStartupMethods" })
        {
            Assert.Null(RunRoutine(name).Fault);
        }
        // No level filter here: one failed load for each routine has to be everything they logged.
        Assert.Equal(
            [HotUpdateContent.MetadataListLocation, HotUpdateContent.AssemblyLocation, HotUpdateContent.StartupListLocation],
            Lines().Skip(before).Select(l => l["cannot load ".Length..l.IndexOf(" from MainPackage: ", StringComparison.Ordinal)]));
    }

    [Fact]
    public void The_assembly_is_loaded_from_the_package_and_its_start_up_methods_run_in_list_order()
    {
        var name = TestAssemblies.UniqueName("Hot");
        WriteContent(HotUpdateContent.AssemblyLocation, Steps(name));
        // The list's order decides, not the sequence values; an entry listed twice runs twice, and one
        // whose method is missing reports it and lets the next run.
        WriteContent(HotUpdateContent.StartupListLocation, StartupList(name.ToUpperInvariant(), "Third", "Missing", "Second", "Third"));
        OpenPackage();

        // The assembly has to be loaded first, as the start-up methods are looked up in it.
        Assert.Null(RunRoutine("LoadHotUpdateDLLs").Fault);
        Assert.Contains(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
        Assert.Null(RunRoutine("ExecuteStartupMethods").Fault);

        // The list spells the assembly name in capitals: the lookup still finds it, and the log
        // repeats the list's spelling. Second is private and runs all the same.
        var upper = name.ToUpperInvariant();
        Assert.Equal(
            [
                "加载热更程序集完成",
                "ran Third", $"{DoneLine}{upper}.Hot.Steps.Third",
                "cant find method,name:Missing", $"{DoneLine}{upper}.Hot.Steps.Missing",
                "ran Second", $"{DoneLine}{upper}.Hot.Steps.Second",
                "ran Third", $"{DoneLine}{upper}.Hot.Steps.Third",
            ],
            Lines().Where(l => l.StartsWith("ran ", StringComparison.Ordinal) || l.StartsWith("cant", StringComparison.Ordinal)
                || l.StartsWith(DoneLine, StringComparison.Ordinal) || l == "加载热更程序集完成"));
    }

    /// <summary>
    /// Fails checks that the method's own exception arrives without a TargetInvocationException
    /// around it; Needs takes an int, and invoking it without arguments raises
    /// TargetParameterCountException.
    /// </summary>
    [Theory]
    [InlineData("Fails", typeof(InvalidOperationException))]
    [InlineData("Needs", typeof(TargetParameterCountException))]
    public void A_failing_start_up_method_ends_the_routine_and_leaves_the_rest_unrun(string second, Type error)
    {
        var name = TestAssemblies.UniqueName("Hot");
        // Loaded directly, so this test depends on the start-up routine alone.
        AssemblyLoader.LoadFromBytes(Steps(name));
        WriteContent(HotUpdateContent.StartupListLocation, StartupList(name, "First", second, "Third"));
        OpenPackage();

        var routine = RunRoutine("ExecuteStartupMethods");

        Assert.IsType(error, routine.Fault);
        // The completion line is logged after the call, so the failing method has none, and Third
        // is not reached.
        Assert.Equal(["ran First", $"{DoneLine}{name}.Hot.Steps.First"],
            Lines(LogLevel.Info).Where(l => l.StartsWith("ran ", StringComparison.Ordinal) || l.StartsWith(DoneLine, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("{ \"methodExecutionInfos\": [", typeof(JsonException))]
    public void A_start_up_list_that_is_empty_runs_nothing_and_one_that_is_not_json_ends_the_routine(string text, Type? error)
    {
        WriteContent(HotUpdateContent.StartupListLocation, text);
        OpenPackage();

        var routine = RunRoutine("ExecuteStartupMethods");

        if (error is null)
        {
            Assert.Null(routine.Fault);
        }
        else
        {
            // System.Text.Json throws a subclass of JsonException for malformed text, so an exact
            // type check would fail.
            Assert.IsAssignableFrom(error, routine.Fault);
        }
        Assert.DoesNotContain(Lines(LogLevel.Info), l => l.StartsWith(DoneLine, StringComparison.Ordinal));
    }

    [Fact]
    public void Assembly_bytes_that_are_no_image_end_the_routine_without_its_line()
    {
        WriteContent(HotUpdateContent.AssemblyLocation, "not an assembly");
        OpenPackage();

        var routine = RunRoutine("LoadHotUpdateDLLs");

        Assert.IsType<BadImageFormatException>(routine.Fault);
        // The completion line follows a successful load, so a fault while loading must leave it
        // out.
        Assert.DoesNotContain("加载热更程序集完成", Lines(LogLevel.Info));
    }
}
