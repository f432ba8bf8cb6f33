/*
 * Checks the rules of the scene model: when components wake, run and are destroyed, how activity
 * and transforms pass from parent to child, and what a scene change leaves standing. Probe counts
 * its callbacks, and tests compare those counts before and after stepping a HeadlessHost. Destroy,
 * scene loads and quitting are requests that take effect in a later step, so the checks on either
 * side of a Step are what pin down the order.
 */
namespace Plankfall.Tests.Engine.Scene;

public class SceneModelTests
{
    /// <summary>
    /// Counts each callback it gets, so a test can tell a missing call from a repeated one.
    /// </summary>
    private sealed class Probe : Component
    {
        public int Value;
        /// <summary>
        /// Starts at -1 so that a probe that never woke differs from one that woke with Value still
        /// 0.
        /// </summary>
        public int SeenValueAtCreate = -1;
        public int Created, Enables, Disabled, Destroyed, Frames;

        protected internal override void OnCreated()
        {
            Created++;
            SeenValueAtCreate = Value;
        }

        protected internal override void OnEnabled() => Enables++;
        protected internal override void OnDisabled() => Disabled++;
        protected internal override void OnDestroyed() => Destroyed++;
        protected internal override void OnFrame() => Frames++;
    }

    private sealed class Marker : Component;

    [Fact]
    public void An_object_keeps_every_component_in_order_past_the_few_it_holds_inline()
    {
        using var host = new HeadlessHost();
        GameObject obj;
        var probes = new List<Probe>();
        using (host.Engine.BeginBuild())
        {
            obj = new GameObject("many");
            for (int i = 0; i < 3; i++) probes.Add(obj.AddComponent<Probe>());
        }
        host.Step();
        // Taken before more components are added, to show below that a list already handed out
        // does not grow.
        var before = obj.Components;

        // Added while it runs: the fourth still fits inline, the fifth moves them all out.
        var marker = obj.AddComponent<Marker>();
        for (int i = 0; i < 5; i++) probes.Add(obj.AddComponent<Probe>());
        host.Step();

        Assert.Equal(3, before.Count);
        // Three probes, the marker and five more probes make nine, with the marker fourth.
        Assert.Equal(9, obj.Components.Count);
        Assert.Same(marker, obj.Components[3]);
        Assert.Equal(probes, obj.Components.Where(c => c is Probe).Cast<Probe>());
        Assert.Same(marker, obj.GetComponent<Marker>());
        Assert.Same(probes[0], obj.GetComponent<Probe>());
        var found = new List<Probe>();
        obj.GetComponentsInChildren(found);
        Assert.Equal(probes, found);
        Assert.All(probes, p => Assert.Equal(1, p.Created));
        // The first three probes ran in both steps; the five added between the steps ran only in
        // the second.
        Assert.Equal([2, 2, 2, 1, 1, 1, 1, 1], probes.Select(p => p.Frames));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        Probe p;
        using (host.Engine.BeginBuild()) p = new GameObject("p").AddComponent<Probe>();
        host.Step();
        GameObject.Destroy(p.GameObject);
        // Until the frame ends the object still exists and OnDestroyed has not run.
        Assert.True(p.GameObject.Exists);
        Assert.Equal(0, p.Destroyed);
        host.Step();
        Assert.False(p.GameObject.Exists);
        Assert.Equal(1, p.Destroyed);
        // Destroying an enabled component also disables it, once.
        Assert.Equal(1, p.Disabled);
        int frames = p.Frames;
        host.Step();
        Assert.Equal(frames, p.Frames);
        Assert.DoesNotContain(p.GameObject, host.Engine.Objects);
    }

    [Fact]
    public void A_prefab_tree_is_wired_before_it_wakes_and_lands_under_its_parent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vec3(10, 0, 0);
        // The builder sets Value after AddComponent, so OnCreated can only see 42 and 7 if waking
        // waits until the whole tree has been built.
        var prefab = new Prefab("thing", _ =>
        {
            var root = new GameObject("thing");
            var probe = root.AddComponent<Probe>();
            probe.Value = 42;
            new GameObject("child", root.Transform).AddComponent<Probe>().Value = 7;
            return root;
        });
        var obj = GameObject.Instantiate(prefab, parent.Transform);
        Assert.Equal(42, obj.GetComponent<Probe>()!.SeenValueAtCreate);
        Assert.Same(parent.Transform, obj.Transform.Parent);
        // The root's own local position is zero, so its world x is the parent's 10.
        Assert.Equal(10f, obj.Transform.Position.x);
        Assert.Equal(7, obj.Transform.GetChild(0).GameObject.GetComponent<Probe>()!.SeenValueAtCreate);
    }

    [Fact]
    public void Components_of_an_inactive_object_wake_on_first_activation_and_follow_their_parent()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        root.SetActive(false);
        var probe = child.AddComponent<Probe>();
        // The probe is added under an inactive root, so it must not wake even though its own
        // object was never switched off.
        Assert.Equal(0, probe.Created);
        Assert.False(child.ActiveInHierarchy);
        root.SetActive(true);
        Assert.Equal(1, probe.Created);
        Assert.Equal(1, probe.Enables);
        root.SetActive(false);
        Assert.Equal(1, probe.Disabled);
        // A disabled probe gets no frames, though the host steps.
        host.Step();
        Assert.Equal(0, probe.Frames);
        // Now the child itself is off, so switching the root on again must not enable the probe a
        // second time.
        child.SetActive(false);
        root.SetActive(true);
        Assert.Equal(1, probe.Enables);
    }

    [Fact]
    public void Find_by_tag_sees_only_active_objects_that_are_not_being_destroyed()
    {
        using var host = new HeadlessHost();
        var hidden = new GameObject("hidden") { Tag = "Plank" };
        hidden.SetActive(false);
        Assert.Null(GameObject.FindWithTag("Plank"));
        var shown = new GameObject("shown") { Tag = "Plank" };
        Assert.Same(shown, GameObject.FindWithTag("Plank"));
        // A destroyed object drops out of the search at once, without waiting for the end of the
        // frame.
        GameObject.Destroy(shown);
        Assert.Null(GameObject.FindWithTag("Plank"));
    }

    [Fact]
    public void Transforms_compose_position_rotation_and_scale_and_reparenting_keeps_the_world_position()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vec3(5, 5, 0);
        parent.Transform.LocalRotation = 90f;
        parent.Transform.LocalScale = new Vec3(2, 2, 1);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vec3(1, 0, 0);
        // Local (1, 0) scaled by 2 is (2, 0), turned by 90 degrees is (0, 2), and moved by (5, 5)
        // is (5, 7).
        Assert.Equal(5f, child.Transform.Position.x, 4);
        Assert.Equal(7f, child.Transform.Position.y, 4);

        var other = new GameObject("o");
        other.Transform.Position = new Vec3(-3, 1, 0);
        child.Transform.SetParent(other.Transform);
        // The new parent is elsewhere, unturned and unscaled, so the local position must be worked
        // out anew for the world position to stay.
        Assert.Equal(5f, child.Transform.Position.x, 4);
        Assert.Equal(7f, child.Transform.Position.y, 4);
        // The other object is now the child's parent; putting it under that child would close a
        // loop, which is refused.
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Loading_a_scene_replaces_everything_but_the_survivors()
    {
        // Both scenes tag their object T, so one lookup tells which scene is standing.
        using var host = new HeadlessHost(registerScenes: e =>
        {
            e.Scenes.Register("A", () => new GameObject("a") { Tag = "T" }.AddComponent<Probe>());
            e.Scenes.Register("B", () => new GameObject("b") { Tag = "T" });
        });
        host.LoadScene("A");
        var a = GameObject.FindWithTag("T")!;
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        SceneManager.LoadScene("B");
        // The load only takes place in the next step, so the object of scene A is still found
        // here.
        Assert.Same(a, GameObject.FindWithTag("T"));
        host.Step();
        Assert.False(a.Exists);
        // The component can still be reached through the destroyed object, which lets its count be
        // read.
        Assert.Equal(1, a.GetComponent<Probe>()!.Destroyed);
        Assert.True(keeper.Exists);
        Assert.Equal("b", GameObject.FindWithTag("T")!.Name);
        Assert.Equal("B", host.Engine.Scenes.CurrentScene);

        // An unknown scene name is logged as an error and does not throw.
        SceneManager.LoadScene("Nowhere");
        Assert.Contains(host.Errors, e => e.Contains("Nowhere"));
    }

    [Fact]
    public void Quitting_destroys_every_object_so_their_last_words_run()
    {
        using var host = new HeadlessHost();
        Probe p;
        using (host.Engine.BeginBuild()) p = new GameObject("p").AddComponent<Probe>();
        host.Step();
        // Quit only asks; the step after it destroys the objects.
        Application.Quit();
        host.Step();
        Assert.True(host.Engine.HasQuit);
        Assert.Equal(1, p.Destroyed);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("frame fault");
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        Probe p;
        using (host.Engine.BeginBuild())
        {
            // The failing object is created before the good one, so an exception that ended the
            // frame would probably keep the probe from running.
            new GameObject("bad").AddComponent<Thrower>();
            p = new GameObject("good").AddComponent<Probe>();
        }
        host.Frames(2);
        // One frame for each of the two stepped, despite the exceptions.
        Assert.Equal(2, p.Frames);
        Assert.Contains(host.Errors, e => e.Contains("Thrower") && e.Contains("frame fault"));
    }
}
