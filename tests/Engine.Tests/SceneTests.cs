/*
 * Checks how SceneLoader turns scene JSON into live objects, and that a faulty file changes
 * nothing. SceneProbe is the component the scenes name: its public fields are filled from the
 * JSON, and it notes its creation in a static list. The tests load a scene in one call, or read it
 * first and load it later, then compare the world's root objects with that list. The constructor
 * empties the list, because it outlives the single test.
 */
using Engine;
using Engine.Scenes;

namespace Engine.Tests;

/// <summary>
/// Its public fields cover the kinds of value a scene can set here: a number, a text, a reference
/// to a component, a reference to an object and a list of references.
/// </summary>
public sealed class SceneProbe : Component
{
    /// <summary>
    /// Static because the loader makes the probes and a test has no hold on them beforehand. Tests
    /// of the "World" collection do not run in parallel, so they do not mix their entries.
    /// </summary>
    public static readonly List<string> Created = [];
    public int Count;
    public string Text = "";
    public SceneProbe? Other;
    public SceneObject? Target;
    public List<SceneObject> Many = [];
#pragma warning disable CS0169, IDE0051 // present only to prove that private fields are not set from a scene
    private int _secret;
#pragma warning restore CS0169, IDE0051

    /// <summary>
    /// Notes the field values as they are at this moment, so "Root:3:hi" proves that the fields
    /// were set before the call.
    /// </summary>
    protected override void OnCreated() => Created.Add($"{Name}:{Count}:{Text}");
}

[Collection("World")]
public sealed class SceneTests : TestSupport.WorldTest
{
    /// <summary>
    /// The root refers to "kid" before that object appears, so references can be resolved only once
    /// all objects are known. The kid is inactive and sets neither Count nor Text.
    /// </summary>
    private const string Good = """
        { "name": "Launch",
          "objects": [
            { "name": "Root", "id": "root",
              "components": [ { "type": "Engine.Tests.SceneProbe", "fields": { "Count": 3, "Text": "hi", "Other": { "ref": "kid" }, "Many": [ { "ref": "kid" }, { "ref": "root" } ] } } ],
              "children": [
                { "name": "Kid", "id": "kid", "active": false,
                  "components": [ { "type": "Engine.Tests.SceneProbe", "fields": { "Target": { "ref": "root" } } } ] } ] } ] }
        """;

    public SceneTests() => SceneProbe.Created.Clear();

    [Fact]
    public void Loads_objects_fields_and_references_then_creates_active_components()
    {
        var roots = SceneLoader.Load(Good, "Launch.scene", SceneLoadMode.Single);
        var root = Assert.Single(roots);
        var probe = root.GetComponent<SceneProbe>()!;
        var kid = root.FindChild("Kid")!;
        // The kid has no entry yet because it is inactive.
        Assert.Equal(["Root:3:hi"], SceneProbe.Created);
        // The reference names an object, but the field is a component, so the loader must pick the
        // matching component of that object.
        Assert.Same(kid.GetComponent<SceneProbe>(), probe.Other);
        Assert.Equal([kid, root], probe.Many);
        Assert.Same(root, kid.GetComponent<SceneProbe>()!.Target);
        Assert.Equal("Launch", World.ActiveSceneName);
        // Activation makes up for the creation step held back at loading; the entry "Kid:0:" shows
        // Count and Text at their initial values.
        kid.SetActive(true);
        Assert.Equal(["Root:3:hi", "Kid:0:"], SceneProbe.Created);
    }

    [Fact]
    public async Task A_scene_read_on_a_worker_is_not_live_until_loaded_and_loads_once()
    {
        // Reading can run on a worker because it leaves the world alone: no root object and no
        // creation step until Load is given the result.
        var read = await Task.Run(() => SceneLoader.Read(Good, "Launch.scene"));
        Assert.Empty(World.RootObjects);
        Assert.Empty(SceneProbe.Created);

        var root = Assert.Single(SceneLoader.Load(read, SceneLoadMode.Single));

        Assert.Same(root, Assert.Single(World.RootObjects));
        Assert.Equal(["Root:3:hi"], SceneProbe.Created);
        Assert.Equal("Launch", root.SceneName);
        // The result of a read can be used up once; a second load throws, even in additive mode,
        // and adds no object.
        Assert.Throws<InvalidOperationException>(() => SceneLoader.Load(read, SceneLoadMode.Additive));
        Assert.Single(World.RootObjects);
    }

    [Fact]
    public void Single_mode_unloads_everything_that_does_not_survive()
    {
        var keep = new SceneObject("Keep");
        keep.KeepAcrossSceneLoads();
        var drop = new SceneObject("Drop");
        SceneLoader.Load(Good, "a.scene", SceneLoadMode.Single);
        Assert.True(drop.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        SceneLoader.Load(Good, "b.scene", SceneLoadMode.Additive);
        // The three are "Keep" and one "Root" from each load; children do not count as root
        // objects.
        Assert.Equal(3, World.RootObjects.Count);
    }

    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "No.Such.Type" } ] } ] }""", "object 'X': unknown component type 'No.Such.Type'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Engine.Tests.SceneProbe", "fields": { "Nope": 1 } } ] } ] }""", "object 'X': component Engine.Tests.SceneProbe has no public field 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Engine.Tests.SceneProbe", "fields": { "_secret": 1 } } ] } ] }""", "has no public field '_secret'")]
    [InlineData("""{ "objects": [ { "name": "X", "children": [ { "name": "Y", "components": [ { "type": "Engine.Tests.SceneProbe", "fields": { "Target": { "ref": "gone" } } } ] } ] } ] }""", "object 'X/Y': field 'Target' of Engine.Tests.SceneProbe: refers to the missing object id 'gone'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Engine.Tests.SceneProbe", "fields": { "Count": "three" } } ] } ] }""", "field 'Count'")]
    [InlineData("""{ "objects": [ { "components": [] } ] }""", "an object has no \"name\"")]
    [InlineData("""{ "objects": [ { "name": "X", "components": { "type": "Engine.Tests.SceneProbe" } } ] }""", "object 'X': \"components\" must be a JSON array")]
    [InlineData("""{ "objects": [ { "name": "X", "children": 3 } ] }""", "object 'X': \"children\" must be a JSON array")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ true ] } ] }""", "object 'X': a component entry must be a JSON object")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "" } ] } ] }""", "object 'X': unknown component type ''")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Engine.Tests.SceneProbe", "fields": { "Target": {} } } ] } ] }""", "field 'Target' of Engine.Tests.SceneProbe: a field of type Engine.SceneObject takes { \"ref\": id } references only")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Engine.Tests.SceneProbe", "fields": { "Many": {} } } ] } ] }""", "field 'Many' of Engine.Tests.SceneProbe")]
    [InlineData("""{ "objects": [ { "name": "X\ud800" } ] }""", "holds text that cannot be read")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Engine.Tests.SceneProbe", "fields": { "Count\udc00": 1 } } ] } ] }""", "holds text that cannot be read")]
    public void A_faulty_file_names_file_object_and_fault_and_leaves_the_world_untouched(string json, string expected)
    {
        // Not marked to survive, so a successful load in Single mode would destroy it. That it
        // lives on shows the fault was found before anything was unloaded.
        var existing = new SceneObject("Existing");
        var e = Assert.Throws<SceneLoadException>(() => SceneLoader.Load(json, "Bad.scene", SceneLoadMode.Single));
        Assert.StartsWith("Scene file 'Bad.scene' ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Equal([existing], World.RootObjects);
        Assert.False(existing.IsDestroyed);
        Assert.Empty(SceneProbe.Created);
    }
}
