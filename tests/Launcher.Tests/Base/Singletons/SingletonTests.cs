/*
 * Checks two singleton holders: the scene-bound one, which uses a component found in the world or
 * creates a marked object when there is none, and the plain one, which constructs an ordinary
 * object once even under concurrent access. The scene tests tell the paths apart by the returned
 * reference, the number of root objects and the log lines. They share the world, so they sit in
 * the World collection, whose classes xUnit does not run in parallel with one another.
 */
using Engine;
using Engine.Scenes;
using FirstPackage.Manager;
using FirstPackage.Model;
using TestSupport;

namespace Launcher.Tests.Base.Singletons;

[Collection("World")]
public sealed class SceneSingletonTests : WorldTest
{
    private const string CreatedName = "(singleton) FirstPackage.Manager.SceneChangeManager";

    [Fact]
    public void First_access_creates_a_marked_object_that_survives_a_scene_load()
    {
        var manager = SceneSingleton<SceneChangeManager>.Instance;

        Assert.Equal(CreatedName, manager.Owner.Name);
        Assert.Equal(52, manager.Owner.HideFlags);
        var line = Assert.Single(Lines(), l => l.StartsWith("[Singleton]", StringComparison.Ordinal));
        Assert.StartsWith("[Singleton] An instance of FirstPackage.Manager.SceneChangeManager is needed in the scene, so '" + manager.Owner + "'", line);

        SceneLoader.Load("""{ "objects": [ { "name": "Other" } ] }""", "Other.scene", SceneLoadMode.Single);
        Assert.False(manager.IsDestroyed);
        Assert.Same(manager, SceneSingleton<SceneChangeManager>.Instance);
        // Still one line: the access after the scene load returned the stored component without
        // creating or logging again.
        Assert.Single(Lines(), l => l.StartsWith("[Singleton]", StringComparison.Ordinal));
    }

    [Fact]
    public void One_component_in_the_scene_is_used_and_named_in_the_log()
    {
        var placed = new SceneObject("Managers").AddComponent<SceneChangeManager>();

        Assert.Same(placed, SceneChangeManager.Instance);
        Assert.Equal(["[Singleton] Using instance already created: Managers"], Lines());
        Assert.Single(World.RootObjects);
    }

    [Fact]
    public void Two_components_log_an_error_return_the_first_and_create_nothing()
    {
        var first = new SceneObject("A").AddComponent<SceneChangeManager>();
        new SceneObject("B").AddComponent<SceneChangeManager>();

        Assert.Same(first, SceneChangeManager.Instance);
        Assert.Equal(["[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it."], Lines(LogLevel.Error));
        Assert.Equal(2, World.RootObjects.Count);

        Assert.Same(first, SceneChangeManager.Instance);
        // The only line is the error from the first access, so the second returned the stored
        // component without reporting the duplicate again.
        Assert.Single(Lines());
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_on_the_next_access()
    {
        var first = SceneChangeManager.Instance;
        EngineObject.Destroy(first.Owner);

        var second = SceneChangeManager.Instance;

        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal(2, Lines().Count(l => l.StartsWith("[Singleton] An instance of", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_quitting_the_stored_reference_is_returned_and_nothing_is_created()
    {
        var manager = SceneChangeManager.Instance;
        AppInfo.Quit();
        Host.RunFrames(1);
        EngineObject.Destroy(manager.Owner);
        // Counted after the destroy, so just the access below could add a line.
        var linesBefore = Lines().Count;

        // The component is already destroyed here. While the application runs that leads to a
        // replacement, but after quitting the stored reference comes back as it is.
        Assert.Same(manager, SceneChangeManager.Instance);
        Assert.Empty(World.RootObjects);
        Assert.Equal(linesBefore, Lines().Count);
    }
}

public sealed class SingletonTests
{
    private sealed class Counted
    {
        /// <summary>
        /// Static and thus kept for the whole process; a single test uses this type, so the count
        /// starts at zero.
        /// </summary>
        public static int Constructed;

        public Counted() => Interlocked.Increment(ref Constructed);
    }

    private sealed class FailsOnce
    {
        public static int Attempts;

        public FailsOnce()
        {
            if (Interlocked.Increment(ref Attempts) == 1)
            {
                throw new InvalidOperationException("first construction fails");
            }
        }
    }

    [Fact]
    public void Concurrent_first_use_constructs_once_and_shares_the_instance()
    {
        // Holds the threads until all eight have signalled, so that their first accesses overlap
        // as closely as possible.
        using var start = new Barrier(8);
        var seen = new Counted[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Singleton<Counted>.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining before the asserts ensures that each thread has filled its own slot.
        threads.ForEach(t => t.Join());

        Assert.Equal(1, Counted.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void A_throwing_constructor_leaves_no_instance_and_the_next_access_tries_again()
    {
        // Assert.Throws wants the exact type, so the constructor's exception has to arrive
        // unwrapped, not inside a TypeInitializationException or TargetInvocationException.
        Assert.Throws<InvalidOperationException>(() => Singleton<FailsOnce>.Instance);
        var instance = Singleton<FailsOnce>.Instance;

        Assert.Same(instance, Singleton<FailsOnce>.Instance);
        // One failed and one successful construction; the third access reuses the instance.
        Assert.Equal(2, FailsOnce.Attempts);
    }
}
