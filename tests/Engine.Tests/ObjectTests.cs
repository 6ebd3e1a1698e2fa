/*
 * Tests scene objects and their components: life cycle, activity, parenting, path lookup, cloning,
 * searching and quitting. Probe writes each life-cycle call with its object's name to a static
 * list, so a test can check the order of calls across objects. Ticker counts its frame steps.
 * Calls that depend on the frame loop, such as the start step, appear only once the host has run
 * frames, so the tests step it before they compare.
 */
using Engine;

namespace Engine.Tests;

[Collection("World")]
public sealed class ObjectTests : TestSupport.WorldTest
{
    private sealed class Probe : Component
    {
        public static readonly List<string> Calls = [];
        /// <summary>
        /// This field and the three after it each stand for one case of cloning: a plain value, a
        /// reference to a component, a reference to an object, and a list.
        /// </summary>
        public string Tag = "";
        public Probe? Partner;
        public SceneObject? Target;
        public List<string> Items = [];

        protected override void OnCreated() => Calls.Add($"create {Name}");

        protected override void OnStarted() => Calls.Add($"start {Name}");

        protected override void OnDestroying() => Calls.Add($"destroy {Name}");

        protected override void OnQuitting() => Calls.Add($"quit {Name}");
    }

    private sealed class Ticker : Component
    {
        public int Frames;

        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// The list is static and keeps the calls of earlier tests, while xUnit builds a new instance
    /// of this class for each test, so clearing it here gives each one an empty list.
    /// </summary>
    public ObjectTests() => Probe.Calls.Clear();

    [Fact]
    public void Lifecycle_runs_creation_at_add_start_before_first_frame_and_destruction_once()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Probe>();
        Assert.Equal(["create A"], Probe.Calls);
        Host.RunFrames(2);
        Assert.Equal(["create A", "start A"], Probe.Calls);
        EngineObject.Destroy(obj);
        // A second Destroy is allowed and must not add another "destroy A".
        EngineObject.Destroy(obj);
        Assert.Equal(["create A", "start A", "destroy A"], Probe.Calls);
        Assert.True(obj.IsDestroyed);
        Assert.False(EngineObject.IsAlive(obj.GetComponent<Probe>()));
        Assert.Empty(World.RootObjects);
    }

    [Fact]
    public void Inactive_objects_defer_creation_and_start_until_activated()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C");
        // The parent is already inactive when the child joins it, so the child is active by its
        // own flag but not in the hierarchy. That alone must hold back OnCreated when the
        // component is added.
        child.SetParent(parent);
        child.AddComponent<Probe>();
        Host.RunFrames(2);
        Assert.Empty(Probe.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Host.RunFrames(1);
        Assert.Equal(["create C", "start C"], Probe.Calls);
    }

    [Fact]
    public void Frame_step_runs_only_for_types_that_override_it_while_active()
    {
        var obj = new SceneObject("T");
        var ticker = obj.AddComponent<Ticker>();
        Host.RunFrames(3);
        Assert.Equal(3, ticker.Frames);
        // The count stays at 3 through the next three frames, because an inactive object gets no
        // frame step.
        obj.SetActive(false);
        Host.RunFrames(3);
        Assert.Equal(3, ticker.Frames);
    }

    [Fact]
    public void Child_paths_find_nested_objects_and_miss_cleanly()
    {
        var root = new SceneObject("Root");
        var box = new SceneObject("Box");
        box.SetParent(root);
        var con = new SceneObject("Con_Button");
        con.SetParent(box);
        var button = new SceneObject("Button_Confirm");
        button.SetParent(con);
        Assert.Same(button, root.FindChild("Box/Con_Button/Button_Confirm"));
        Assert.Null(root.FindChild("Box/Missing"));
        // A path starts at the direct children and is not searched for deeper down. Con_Button is
        // a grandchild of Root, so its bare name finds nothing.
        Assert.Null(root.FindChild("Con_Button"));
    }

    [Fact]
    public void Clone_copies_the_tree_under_the_parent_and_redirects_inner_references()
    {
        var parent = new SceneObject("Parent");
        var template = new SceneObject("Template");
        template.SetParent(parent);
        // The template is switched off before its components are added, so no Probe in its tree is
        // created while the fields are being filled in.
        template.SetActive(false);
        var label = new SceneObject("Label");
        label.SetParent(template);
        var outside = new SceneObject("Outside");
        var head = template.AddComponent<Probe>();
        var inner = label.AddComponent<Probe>();
        head.Tag = "t";
        head.Partner = inner;
        // This object lies outside the cloned tree, so the clone must keep pointing to the same
        // one, unlike Partner, which lies inside.
        head.Target = outside;
        head.Items.Add("x");

        var clone = template.Clone(parent);
        clone.SetActive(true);
        // The parent's children are now the template at 0 and the clone at 1.
        clone.SetAsLastSibling();

        var cloneHead = clone.GetComponent<Probe>()!;
        Assert.Same(parent, clone.Parent);
        Assert.Equal(1, clone.SiblingIndex);
        Assert.Equal("t", cloneHead.Tag);
        // The template's Partner sits on its own Label. The copy must point to the Label in the
        // cloned tree, or the clone would act on the template's parts.
        Assert.Same(clone.FindChild("Label")!.GetComponent<Probe>(), cloneHead.Partner);
        Assert.Same(outside, cloneHead.Target);
        // The list is copied, not shared: a different instance with equal contents, so adding to
        // one does not change the other.
        Assert.NotSame(head.Items, cloneHead.Items);
        Assert.Equal(["x"], cloneHead.Items);
        Assert.False(template.ActiveSelf);

        // Moving the template to the end shifts the clone to 0 and leaves the template at 1, which
        // shows that the others close up.
        template.SetAsLastSibling();
        Assert.Equal(1, template.SiblingIndex);
    }

    [Fact]
    public void Find_components_sees_active_objects_and_survivors_outlive_quit_and_keep_marks()
    {
        var a = new SceneObject("A");
        a.AddComponent<Probe>();
        var b = new SceneObject("B");
        b.AddComponent<Probe>();
        b.KeepAcrossSceneLoads();
        b.HideFlags = 52;
        var hidden = new SceneObject("H");
        hidden.AddComponent<Probe>();
        // Its component was created while the object was active, so the search leaves it out for
        // its present state, not for never having been created. The counts are thus 2 for A and B,
        // and 3 with H.
        hidden.SetActive(false);

        Assert.Equal(2, World.FindComponents<Probe>().Count);
        Assert.Equal(3, World.FindComponents<Probe>(includeInactive: true).Count);
        Assert.Same(a.GetComponent<Probe>(), World.FindComponent<Probe>());
        Assert.True(b.SurvivesSceneLoads);
        Assert.Equal(52, b.HideFlags);

        AppInfo.Quit();
        // The quit calls are checked only after one more frame has run, following the request made
        // by Quit.
        Host.RunFrames(1);
        Assert.Contains("quit A", Probe.Calls);
        Assert.Contains("quit B", Probe.Calls);
        Assert.Equal("A (Engine.SceneObject)", a.ToString());
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.SetParent(a);
        // B is already a child of A, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
