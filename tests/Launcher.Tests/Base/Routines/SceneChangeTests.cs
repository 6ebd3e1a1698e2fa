/*
 * Checks the change from the launch scene to the main scene, which starts with a ChangeToHomeScene
 * message. Reading SceneChangeManager.Instance creates the listener, so it has to come before the
 * message, and the package is made before either. Loading takes several frames, so the tests run
 * the host until the new root appears or for a fixed number of frames. The constructor initializes
 * the event bus first, since the messages travel through it.
 */
using Engine;
using Engine.Events;
using FirstPackage.EventDefine;
using FirstPackage.Manager;
using TestSupport;

namespace Launcher.Tests.Base.Routines;

[Collection("World")]
public sealed class SceneChangeTests : WorldTest
{
    public SceneChangeTests() => EventBus.Initialize();

    [Fact]
    public void The_main_scene_replaces_the_launch_scene_and_the_manager_lives_on()
    {
        EditorMainPackage.Make(Host, TempFolder, new Dictionary<string, string>
        {
            ["Assets/MainPackage/Scenes/Main.scene"] = """{ "objects": [ { "name": "MainRoot" } ] }""",
        });
        new SceneObject("LaunchRoot");
        var manager = SceneChangeManager.Instance;
        var ticks = 0;
        // The routine shows that the manager keeps running after the change and not merely that
        // its object still exists.
        manager.StartRoutine(Ticker(() => ticks++));

        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
        Assert.True(Host.RunUntil(() => World.RootObjects.Any(o => o.Name == "MainRoot"), 600));

        Assert.DoesNotContain(World.RootObjects, o => o.Name == "LaunchRoot");
        Assert.False(manager.IsDestroyed);
        // A second listener would load the scene twice for one message.
        Assert.Equal(1, EventBus.ListenerCount(typeof(SceneEventDefine.ChangeToHomeScene)));
        // The count has been rising since before the change, so only ticks added from here on
        // prove that the routine still runs.
        var before = ticks;
        Host.RunFrames(3);
        Assert.True(ticks > before, "a routine started on the manager stopped with the scene change");
    }

    [Fact]
    public void A_failed_load_leaves_the_world_as_it_was_and_raises_nothing()
    {
        // The package exists but holds no main scene, so the load itself fails.
        EditorMainPackage.Make(Host, TempFolder, new Dictionary<string, string> { ["Assets/MainPackage/Other.txt"] = "x" });
        var manager = SceneChangeManager.Instance;

        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
        Host.RunFrames(30);

        Assert.False(manager.IsDestroyed);
        // The one remaining root is the manager's own object.
        Assert.Single(World.RootObjects);
        Assert.DoesNotContain(Lines(LogLevel.Error), l => l.Contains("Step routine", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_manager_the_message_finds_no_listener()
    {
        SceneEventDefine.ChangeToHomeScene.SendEventMessage();

        Assert.Empty(World.RootObjects);
    }

    private static IEnumerator<object?> Ticker(Action tick)
    {
        // The endless loop is harmless only because each pass yields, which hands control back
        // until the routine is next resumed.
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
