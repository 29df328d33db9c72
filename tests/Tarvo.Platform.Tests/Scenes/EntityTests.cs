/*
 * Checks the life cycle of entities and behaviours, lookups through the hierarchy, and world poses
 * under a parent. The life cycle tests attach Recorder behaviours that write "name.Moment" strings
 * into a shared journal, so one list comparison proves both which moments ran and in what order.
 * Journals are often cleared after a first step, to leave out creation and the first frame.
 */
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Tests.Scenes;

public class EntityTests
{
    [Fact]
    public void A_template_builds_the_whole_hierarchy_before_creating_in_hierarchy_order()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var seenChildOnCreate = false;
        var template = Template.Create("Root", root =>
        {
            // The probe is added before any child exists. Its lookup of "a/a1" can succeed only if
            // OnCreate is held back until the whole callback has run.
            root.AddBehaviour(new Probe(journal, "root", () => seenChildOnCreate = root.Find("a/a1") is not null));
            var a = root.CreateChild("a");
            a.AddBehaviour(new Recorder(journal, "a"));
            a.CreateChild("a1").AddBehaviour(new Recorder(journal, "a1"));
            var b = root.CreateChild("b");
            b.AddBehaviour(new Recorder(journal, "b"));
            b.SetActive(false);
        });

        var e = host.Instantiate(template);

        Assert.True(seenChildOnCreate);
        // An entity is created and enabled before its child is reached, and nothing is recorded
        // for the inactive b.
        Assert.Equal(["root.OnCreate", "root.OnEnable", "a.OnCreate", "a.OnEnable", "a1.OnCreate", "a1.OnEnable"], journal);
        journal.Clear();
        e.Find("b")!.SetActive(true);   // an inactive entity is created when it first becomes active
        Assert.Equal(["b.OnCreate", "b.OnEnable"], journal);
    }

    private sealed class Probe(List<string> journal, string name, Action onCreate) : Recorder(journal, name)
    {
        /// <summary>
        /// The callback runs inside OnCreate and ahead of the journal entry, so it sees the
        /// hierarchy as it stands at that moment.
        /// </summary>
        protected internal override void OnCreate()
        {
            onCreate();
            base.OnCreate();
        }
    }

    [Fact]
    public void Deactivating_and_disabling_run_the_matching_moments_and_stop_the_frame_calls()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var parent = host.CreateEntity("p");
        var child = parent.CreateChild("c");
        var r = child.AddBehaviour(new Recorder(journal, "c"));
        host.Step(1);
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        host.Step(1);
        r.Enabled = false;             // disabling while inactive changes nothing yet
        // The behaviour was disabled in the meantime, so activating the parent again does not
        // enable it; that waits for its own flag.
        parent.SetActive(true);
        host.Step(1);
        r.Enabled = true;
        host.Step(1);

        // Only the first entry comes from the deactivation. The other three come from enabling
        // again and the last step, so the two steps in between called nothing.
        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.OnFrame", "c.OnAfterFrame"], journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_lookups_forget_the_entity()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var root = host.CreateEntity("root");
        var child = root.CreateChild("child");
        child.AddBehaviour(new Recorder(journal, "child"));
        host.Step(1);
        journal.Clear();

        child.Destroy();
        Assert.True(child.Exists);
        Assert.True(child.IsDestroying);
        // Until the frame ends, a destroyed entity can still be found, so callers that must avoid
        // it have to check IsDestroying.
        Assert.NotNull(root.GetBehaviourInChildren<Recorder>());
        host.Step(1);

        Assert.False(child.Exists);
        Assert.False(child.IsAlive());
        Assert.Null(root.GetBehaviourInChildren<Recorder>());
        Assert.Empty(root.Children);
        // The doomed entity still gets its complete last frame, and is disabled before it is
        // destroyed.
        Assert.Equal(["child.OnFrame", "child.OnAfterFrame", "child.OnDisable", "child.OnDestroy"], journal);
    }

    [Fact]
    public void Destroy_with_a_delay_counts_game_time_and_a_destroyed_behaviour_leaves_its_entity()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var e = host.CreateEntity("e");
        var r = e.AddBehaviour(new Recorder(journal, "r"));
        e.Destroy(0.5f);
        // Half a second is 30 frames, so the entity must survive 29 and be gone after the next
        // one.
        host.Step(29);
        Assert.True(e.Exists);
        host.Step(1);
        Assert.False(e.Exists);

        var f = host.CreateEntity("f");
        var g = f.AddBehaviour(new Recorder(journal, "g"));
        // Destroying a behaviour removes it alone; the entity it sat on lives on.
        g.Destroy();
        host.Step(1);
        Assert.True(f.Exists);
        Assert.False(g.Exists);
        Assert.Null(f.GetBehaviour<Recorder>());
    }

    [Fact]
    public void Lookups_search_self_first_and_skip_inactive_entities_unless_asked()
    {
        using var host = TestHosts.New();
        var root = host.CreateEntity("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var atRoot = root.AddBehaviour(new Recorder([], "root"));
        var atLeaf = leaf.AddBehaviour(new Recorder([], "leaf"));

        Assert.Same(atLeaf, leaf.GetBehaviourInParent<Recorder>());
        // The middle entity has no recorder of its own, so the search climbs to the root.
        Assert.Same(atRoot, mid.GetBehaviourInParent<Recorder>());
        Assert.Same(atRoot, root.GetBehaviourInChildren<Recorder>());
        Assert.Equal(2, root.GetBehavioursInChildren<Recorder>().Count);

        // The leaf's own active flag is untouched; it drops out because an ancestor is inactive.
        mid.SetActive(false);
        Assert.Single(root.GetBehavioursInChildren<Recorder>());
        Assert.Equal(2, root.GetBehavioursInChildren<Recorder>(includeInactive: true).Count);

        // The walk for three kinds at once fills each list as its own walk would.
        foreach (bool inactive in new[] { false, true })
        {
            List<Recorder> recorders = [], again = [];
            List<Behaviour> behaviours = [];
            // The first and third lists ask for the same type, so one behaviour must be able to
            // land in several lists.
            root.GetBehavioursInChildren(recorders, behaviours, again, inactive);
            Assert.Equal(root.GetBehavioursInChildren<Recorder>(inactive), recorders);
            Assert.Equal(root.GetBehavioursInChildren<Behaviour>(inactive), behaviours);
            Assert.Equal(recorders, again);
        }
        Assert.Same(leaf, root.Find("mid/leaf"));
    }

    [Fact]
    public void World_pose_follows_the_parent_and_reparenting_keeps_it_when_asked()
    {
        using var host = TestHosts.New();
        var parent = host.CreateEntity("parent");
        parent.Position = new Vec3(10, 0, 0);
        parent.Rotation = MathX.Euler(0, 90, 0);
        parent.LocalScale = new Vec3(2, 2, 2);
        var child = parent.CreateChild("child");
        child.LocalPosition = new Vec3(0, 0, 1);

        // +z of a parent turned 90 degrees about y points along +x; scale 2 doubles the offset.
        AssertNear(new Vec3(12, 0, 0), child.Position);
        AssertNear(new Vec3(1, 0, 0), child.Forward);
        Assert.Equal(new Vec3(2, 2, 2), child.LossyScale);

        // Keeping the world pose rewrites the local values: without a parent, the local position
        // becomes (12, 0, 0), which the next reparenting relies on.
        child.SetParent(null, keepWorldPose: true);
        AssertNear(new Vec3(12, 0, 0), child.Position);
        AssertNear(new Vec3(1, 0, 0), child.Forward);

        child.SetParent(parent, keepWorldPose: false);
        // Without keeping the pose the local values stay: (12, 0, 0) local is 24 units along the parent's right (-z).
        AssertNear(new Vec3(10, 0, -24), child.Position);
        // The child already hangs below this parent, so the call would close a loop and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));

        // Only the parent moves, yet the child's version must rise, or anything cached against
        // that version would keep an outdated world pose.
        int before = child.TransformVersion;
        parent.Position += Vec3.UnitY;
        Assert.True(child.TransformVersion > before);
        AssertNear(parent.TransformPoint(child.LocalPosition), child.Position);
        // Taking the world position back through the parent must return the local one, with turn
        // and scale undone.
        AssertNear(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    /// <summary>
    /// Compares by distance, since turning and scaling leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    internal static void AssertNear(Vec3 expected, Vec3 actual, float eps = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}
