/*
 * Loads mutated scene texts additively into a shared world, and checks that a SceneLoadException
 * leaves the number of root objects as it was. Texts that still load leave their objects behind,
 * so the test clears the world from time to time. SceneProbe gives the seed scene a component
 * whose fields cover numbers, text, references and an enum.
 */
using Engine;
using Engine.Scenes;
using Reliability.Support;
using TestSupport;
using Xunit.Abstractions;

namespace Reliability.Fuzz;

/// <summary>Scene files: a faulty file is a <see cref="SceneLoadException"/> and leaves nothing half-loaded in the world.</summary>
[Collection("World")]
public sealed class SceneFuzzTests(ITestOutputHelper output) : WorldTest
{
    /// <summary>
    /// The type name comes from typeof, so it follows a rename of SceneProbe; the keys under
    /// "fields" are plain text and do not. The first target refers to "child" before that object
    /// appears, so forward references are covered too.
    /// </summary>
    private static readonly string Seed = $$"""
        { "name": "Fuzz",
          "objects": [
            { "name": "Root", "id": "root", "active": true,
              "components": [ { "type": "{{typeof(SceneProbe).FullName}}",
                                "fields": { "count": 3, "label": "text", "ratio": 0.5, "target": { "ref": "child" }, "targets": [ { "ref": "root" }, { "ref": "child" } ], "kind": "Additive" } } ],
              "children": [ { "name": "Child", "id": "child", "components": [ { "type": "{{typeof(SceneProbe).FullName}}" } ] } ] },
            { "name": "Other", "active": false }
          ] }
        """;

    [Fact]
    public Task A_faulty_scene_file_is_a_scene_load_error_and_loads_nothing() =>
        FuzzRun.EachAsync(new Fuzzer("scene file"), RunMode.FuzzCases, r => Fuzzer.MutateAny(r, Seed), text =>
        {
            // Objects of earlier successful cases are still in the world, so a failed load is
            // compared with this count and not with zero.
            var before = World.RootObjects.Count;
            try
            {
                SceneLoader.Load(text, "fuzz.scene", SceneLoadMode.Additive);
            }
            catch (SceneLoadException)
            {
                Assert.Equal(before, World.RootObjects.Count);
            }
            // The unmutated seed adds two roots, so from an empty world the 101st such load makes
            // 202 and triggers the clearing. The roots are copied to an array first, because
            // destroying them can change the collection being walked.
            if (World.RootObjects.Count > 200)
            {
                foreach (var root in World.RootObjects.ToArray())
                {
                    EngineObject.Destroy(root);
                }
            }
        }, output);
}

/// <summary>A component with one field of each kind that scene files fill.</summary>
public sealed class SceneProbe : Component
{
    /// <summary>
    /// These names must match the keys in the scene text above.
    /// </summary>
    public int count;
    public string label = "";
    public float ratio;
    public SceneObject? target;
    public List<SceneObject> targets = [];
    public SceneLoadMode kind;
}
