/*
 * Checks which enter and exit events trigger colliders raise, and that the quicker overlap tests
 * agree with the general one. The event tests build a small world with PhysicsFixture, attach
 * ContactLog behaviours, step the host and compare the logged strings in order, so an extra,
 * missing or swapped event fails. An entry reads as the kind of event, a colon and the name of the
 * other entity. The shape tests need no world: they draw seeded random pairs through Box and
 * Capsule and compare the answers, three of them by way of AssertQuickTestAgrees.
 */
using Tarvo.Platform.Physics;

namespace Tarvo.Platform.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_body_falling_through_a_trigger_raises_enter_and_exit_once_each_on_both_sides()
    {
        using var f = new PhysicsFixture();
        // Sizes are full extents: the zone spans heights 4.5 to 5.5, and the box starts well above
        // it.
        var zone = f.StaticBox("zone", new Vec3(0f, 5f, 0f), new Vec3(3f, 1f, 3f), trigger: true);
        var zoneLog = zone.Entity.AddBehaviour(new ContactLog());
        var box = f.DynamicBox("box", new Vec3(0f, 8f, 0f), new Vec3(0.5f, 0.5f, 0.5f));
        var boxLog = box.Entity.AddBehaviour(new ContactLog());

        // Sleep marks the end of the fall, so both logs are complete by then; 600 frames is only a
        // ceiling.
        f.Host.StepUntil(() => box.IsSleeping, maxFrames: 600);

        Assert.Equal(["Enter:box", "Exit:box"], zoneLog.Events);
        // The order follows the heights: the zone's lower face is at 4.5 and the floor at 0, so
        // the exit comes before the landing.
        Assert.Equal(["Enter:zone", "Exit:zone", "Collision:floor"], boxLog.Events);
    }

    [Fact]
    public void A_trigger_enabled_around_a_resting_body_raises_enter_and_disabling_it_raises_exit()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("box", new Vec3(0f, 0.5f, 0f));
        var boxLog = box.Entity.AddBehaviour(new ContactLog());
        f.Host.StepUntil(() => box.IsSleeping, maxFrames: 600);
        // Drops the landing on the floor, so that the lists below hold trigger events only.
        boxLog.Events.Clear();

        var zone = f.StaticBox("zone", new Vec3(0f, 0.5f, 0f), new Vec3(3f, 3f, 3f), trigger: true);
        var zoneLog = zone.Entity.AddBehaviour(new ContactLog());
        // Five steps and still one enter: an overlap that lasts is not reported again.
        f.Host.Step(5);
        Assert.Equal(["Enter:box"], zoneLog.Events);
        Assert.Equal(["Enter:zone"], boxLog.Events);
        Assert.True(box.IsSleeping, "a trigger does not wake what it finds");

        // Neither side moves here, so the switch alone has to end the overlap, and a single step
        // is enough for it.
        zone.Enabled = false;
        f.Host.Step(1);
        Assert.Equal(["Enter:zone", "Exit:zone"], boxLog.Events);
        zone.Enabled = true;
        f.Host.Step(3);
        Assert.Equal(["Enter:zone", "Exit:zone", "Enter:zone"], boxLog.Events);
    }

    [Fact]
    public void Restarting_a_triggers_overlaps_reports_an_exit_and_a_new_enter_for_each_overlap_that_still_holds()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("box", new Vec3(0f, 0.5f, 0f));
        f.Host.Step(5);
        // Added after the box has met the floor, so that contact is not in the log.
        var log = box.Entity.AddBehaviour(new ContactLog());
        var near = f.StaticBox("near", new Vec3(0f, 0.5f, 0f), new Vec3(3f, 3f, 3f), trigger: true);
        f.Host.Step(5);
        Assert.Equal(["Enter:near"], log.Events);

        // The call itself raises nothing; the next step reports the exit and then the enter,
        // because the overlap still holds.
        f.Host.Physics.RestartTriggerOverlaps(near);
        Assert.Equal(["Enter:near"], log.Events); // nothing before the step
        f.Host.Step(1);
        Assert.Equal(["Enter:near", "Exit:near", "Enter:near"], log.Events);
        // The restart works once: further steps leave the count at three.
        f.Host.Step(5);
        Assert.Equal(3, log.Events.Count);

        // Moved out in the same frame: the overlap ends and does not begin again.
        f.Host.Physics.RestartTriggerOverlaps(near);
        // The trigger now spans x from 8.5 to 11.5 while the box ends at 0.5, so the step finds no
        // overlap to begin again and only the exit is added.
        near.Entity.Position += new Vec3(10f, 0f, 0f);
        f.Host.Step(2);
        Assert.Equal(["Enter:near", "Exit:near", "Enter:near", "Exit:near"], log.Events);
    }

    [Fact]
    public void Static_triggers_and_static_colliders_never_notify_each_other()
    {
        using var f = new PhysicsFixture();
        // The zone reaches from -1.5 to 1.5 in height and so cuts into the floor; the silence is
        // not for want of an overlap.
        var zone = f.StaticBox("zone", new Vec3(0f, 0f, 0f), new Vec3(3f, 3f, 3f), trigger: true);
        var log = zone.Entity.AddBehaviour(new ContactLog());
        var floorLog = f.Floor!.Entity.AddBehaviour(new ContactLog());
        f.Host.Step(10);
        // Static means having no body, not standing still: a zone moved by hand must stay silent
        // towards the floor too.
        zone.Entity.Position += new Vec3(1f, 0f, 0f);
        f.Host.Step(10);
        Assert.Empty(log.Events);
        Assert.Empty(floorLog.Events);
    }

    [Fact]
    public void A_controller_walking_through_a_trigger_and_a_destroyed_partner_end_their_overlaps()
    {
        using var f = new PhysicsFixture();
        var zone = f.StaticBox("zone", new Vec3(0f, 1f, 3f), new Vec3(4f, 2f, 1f), trigger: true);
        var zoneLog = zone.Entity.AddBehaviour(new ContactLog());
        var c = f.Character("walker", Vec3.Zero);
        var log = c.Entity.AddBehaviour(new ContactLog());

        f.Walk(c, new Vec3(0f, 0f, 4f), 45); // to z = 3: inside
        Assert.Equal(["Enter:walker"], zoneLog.Events);
        f.Walk(c, new Vec3(0f, 0f, 4f), 45); // to z = 6: out again
        Assert.Equal(["Enter:walker", "Exit:walker"], zoneLog.Events);
        // The controller also logs what it bumps into as Hit entries, which are left out here.
        Assert.Equal(["Enter:zone", "Exit:zone"], log.Events.Where(e => !e.StartsWith("Hit:")));

        // Back to z = 3, inside the zone, so that an overlap is open when the zone is destroyed.
        f.Walk(c, new Vec3(0f, 0f, -4f), 45);
        Assert.Equal(2, log.Count("Enter"));
        zone.Entity.Destroy();
        f.Host.Step(2);
        // Read from the walker's side, since the zone's own entity is gone: the partner that
        // remains still gets its exit.
        Assert.Equal(2, log.Count("Exit"));
    }

    [Fact]
    public void A_compound_body_root_hears_the_triggers_of_its_child_colliders()
    {
        using var f = new PhysicsFixture();
        var zone = f.StaticBox("zone", new Vec3(3f, 0.5f, 0f), new Vec3(1f, 1f, 1f), trigger: true);
        var root = f.Host.CreateEntity("piece");
        root.Position = new Vec3(0f, 0.5f, 0f);
        var cell = root.CreateChild("cell");
        // Root at x = 0 plus 3 puts the cell exactly on the zone's centre, while the root itself
        // has no collider and stands 3 units away.
        cell.LocalPosition = new Vec3(3f, 0f, 0f);
        cell.AddBehaviour(new BoxCollider());
        // The body is what makes the cell's collider non-static; without it both sides would be
        // static and nothing would be raised.
        root.AddBehaviour(new RigidBody { IsKinematic = true });
        var rootLog = root.AddBehaviour(new ContactLog());
        var cellLog = cell.AddBehaviour(new ContactLog());
        f.Host.Step(2);
        Assert.Equal(["Enter:zone"], rootLog.Events);
        Assert.Equal(["Enter:zone"], cellLog.Events);
    }

    [Fact]
    public void A_trigger_moved_every_frame_meets_what_it_passes_and_what_falls_into_it_and_queries_see_it_where_it_is()
    {
        using var f = new PhysicsFixture();
        // Spans x from -2 to 2 with its top face at height 2.
        var eye = f.StaticBox("eye", new Vec3(0f, 1f, 0f), new Vec3(4f, 2f, 4f), trigger: true);
        var eyeLog = eye.Entity.AddBehaviour(new ContactLog());
        // Kinematic, so it stays put but still has a body; the eye has none, and two static
        // colliders would not notify each other.
        var rest = f.DynamicBox("rest", new Vec3(6f, 0.5f, 0f), kinematic: true);
        var restLog = rest.Entity.AddBehaviour(new ContactLog());
        f.Host.Step(2);

        // Across the resting box and beyond it, a fifth of a unit a frame.
        for (int i = 0; i < 50; i++)
        {
            // The eye's right edge passes the box's near side at 5.5 on the 18th move, and its
            // left edge passes the far side at 6.5 on the 43rd. After 50 moves it spans 8 to 12.
            eye.Entity.Position += new Vec3(0.2f, 0f, 0f);
            f.Host.Step();
        }
        Assert.Equal(["Enter:eye", "Exit:eye"], restLog.Events);

        // Stopped a moment ago: what falls into it is met where it now stands.
        var falling = f.DynamicBox("falling", new Vec3(10f, 2.55f, 0f));
        // The box's underside starts at 2.05, just 0.05 above the eye's top face, so a few frames
        // are enough. The third event is the one awaited, after the enter and exit of the resting
        // box.
        Assert.True(f.Host.StepUntil(() => eyeLog.Events.Count == 3, maxFrames: 12), "the enter comes as the box crosses the top face");
        Assert.True(f.Host.StepUntil(() => falling.IsSleeping, maxFrames: 600));
        Assert.Equal(["Enter:rest", "Exit:rest", "Enter:falling"], eyeLog.Events);

        // No step follows before the raycasts, so the queries themselves must take account of the
        // new position.
        eye.Entity.Position = new Vec3(-10f, 1f, 0f);
        Assert.True(f.World.Raycast(new Vec3(-10f, 5f, 0f), -Vec3.UnitY, out var hit, 10f, LayerMask.All, QueryTriggers.Collide));
        Assert.Equal("eye", hit.Entity.Name);
        // From height 5 down to the eye's top face at 2.
        Assert.Equal(3f, hit.Distance, 3);
        // At the place the eye has just left, the ray must go on to the box on the floor and not
        // stop at the old volume.
        Assert.True(f.World.Raycast(new Vec3(10f, 5f, 0f), -Vec3.UnitY, out hit, 10f, LayerMask.All, QueryTriggers.Collide));
        Assert.Equal("falling", hit.Entity.Name);
        // The exit, unlike the queries, waits for the step.
        f.Host.Step();
        Assert.Equal(["Enter:rest", "Exit:rest", "Enter:falling", "Exit:falling"], eyeLog.Events);
    }

    [Fact]
    public void The_quick_box_test_agrees_with_the_general_test_wherever_it_answers() =>
        // Turned boxes of mixed sizes around each other: apart, crossing, one inside the other.
        AssertQuickTestAgrees(7, (n, R, Turn) => (
            Box(Vec3.Zero, n % 2 == 0 ? Quat.Identity : Turn(), new Vec3(R(4f, 12f), R(1f, 3f), R(4f, 12f))),
            Box(new Vec3(R(-14f, 14f), R(-3.5f, 3.5f), R(-14f, 14f)), Turn(), new Vec3(R(0.2f, 1f), R(0.2f, 1f), R(0.2f, 1f)))));

    [Fact]
    public void The_quick_test_agrees_with_the_general_test_for_capsules_too() =>
        // Upright capsules (characters) among turned boxes (sensing boxes, pieces) and other capsules.
        AssertQuickTestAgrees(11, (n, R, Turn) =>
        {
            var capsule = Capsule(new Vec3(R(-8f, 8f), R(-3f, 3f), R(-8f, 8f)), R(0.2f, 0.6f), R(0.2f, 0.9f));
            // Every third partner is itself a capsule, a pair for which the quick test may answer
            // apart or nothing, but never inside.
            var other = (n % 3) switch
            {
                0 => Box(Vec3.Zero, Quat.Identity, new Vec3(R(2f, 6f), R(1f, 3f), R(2f, 6f))),
                1 => Box(Vec3.Zero, Turn(), new Vec3(R(0.2f, 6f), R(0.2f, 3f), R(0.2f, 6f))),
                _ => Capsule(Vec3.Zero, R(0.2f, 2f), R(0.2f, 2f)),
            };
            return (other, capsule);
        });

    [Fact]
    public void The_quick_test_agrees_with_the_general_test_for_shapes_that_cross() =>
        // Shapes of like size whose centres lie close: mostly crossing, seldom one inside the other
        // (a character's volume and the pieces on its back); now and then too thin to shrink.
        AssertQuickTestAgrees(13, (n, R, Turn) =>
        {
            // Scales the half height of every tenth box down to between 0.0003 and 0.0012.
            float thin = n % 10 == 0 ? 1e-3f : 1f;
            var box = Box(Vec3.Zero, n % 2 == 0 ? Quat.Identity : Turn(), new Vec3(R(0.3f, 1.2f), R(0.3f, 1.2f) * thin, R(0.3f, 1.2f)));
            var near = new Vec3(R(-1.6f, 1.6f), R(-1.6f, 1.6f), R(-1.6f, 1.6f));
            var other = n % 3 == 0
                ? Capsule(near, R(0.2f, 0.6f), R(0.2f, 0.9f))
                : Box(near, Turn(), new Vec3(R(0.3f, 1.2f), R(0.3f, 1.2f), R(0.3f, 1.2f)));
            return (box, other);
        });

    [Fact]
    public void Upright_boxes_overlap_by_heights_and_footprints_as_by_the_general_test()
    {
        // Boxes turned about the vertical only: sensing boxes, pieces at rest, zones; many crossing.
        var random = new Random(17);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        int overlap = 0, apart = 0;
        for (int n = 0; n < 4000; n++)
        {
            var a = Box(Vec3.Zero, MathX.Euler(0f, R(0f, 360f), 0f), new Vec3(R(0.2f, 12f), R(0.2f, 2f), R(0.2f, 12f)));
            var b = Box(new Vec3(R(-10f, 10f), R(-2.5f, 2.5f), R(-10f, 10f)), MathX.Euler(0f, R(0f, 360f), 0f), new Vec3(R(0.2f, 3f), R(0.2f, 1.5f), R(0.2f, 3f)));
            bool upright = ShapeOverlap.UprightBoxesOverlap(in a, in b);
            // The answer must not depend on which box comes first, and Overlaps must give the same
            // one for upright pairs.
            Assert.Equal(upright, ShapeOverlap.UprightBoxesOverlap(in b, in a));
            Assert.Equal(upright, ShapeOverlap.Overlaps(in a, in b));
            bool general = ShapeOverlap.GeneralOverlap(in a, in b);
            if (upright != general)
            {
                // Only a pair that all but touches may be told either way.
                var grown = Box(a.Center, a.Rotation, a.Half + new Vec3(ShapeOverlap.Margin));
                // A pair on the edge overlaps when one box is grown by the margin and parts when
                // it is shrunk by it; any other disagreement fails.
                var shrunk = Box(a.Center, a.Rotation, a.Half - new Vec3(ShapeOverlap.Margin));
                Assert.True(ShapeOverlap.GeneralOverlap(in grown, in b) && !ShapeOverlap.GeneralOverlap(in shrunk, in b), $"pair {n}: upright test {upright}, general {general}");
            }
            if (upright) overlap++; else apart++;
        }
        // Guards the draw itself: if nearly every pair fell on one side, the agreement above would
        // prove little.
        Assert.True(overlap > 500 && apart > 500, $"overlap {overlap}, apart {apart}");
    }

    /// <summary>
    /// 4000 pairs drawn by <paramref name="draw"/> (pair number, a random range, a random turn): the
    /// quick test answers the same both ways round, agrees with the general test wherever it answers,
    /// never finds a capsule holding another, and answers often enough both ways to matter.
    /// </summary>
    private static void AssertQuickTestAgrees(int seed,
        Func<int, Func<float, float, float>, Func<Quat>, (OrientedBox A, OrientedBox B)> draw)
    {
        // The fixed seed makes the pairs repeat from run to run.
        var random = new Random(seed);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        Quat Turn() => Quat.Normalize(new Quat(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f), R(-1f, 1f)));
        int apart = 0, inside = 0, left = 0;
        for (int n = 0; n < 4000; n++)
        {
            var (a, b) = draw(n, R, Turn);
            // The sign is the answer: above zero the shapes overlap, below zero they are apart,
            // and zero leaves the pair to the general test.
            int quick = ShapeOverlap.FaceAxesTest(in a, in b);
            Assert.Equal(quick, ShapeOverlap.FaceAxesTest(in b, in a));
            // The sphere test answers less often, never otherwise.
            foreach (var (box, other) in new[] { (a, b), (b, a) })
            {
                // The sphere test needs a box as its first shape; for a capsule, zero stands for
                // no answer and the check is skipped.
                int sphere = box.IsBox ? ShapeOverlap.SphereAgainstBox(in box, in other) : 0;
                if (sphere != 0) Assert.Equal(sphere > 0, ShapeOverlap.GeneralOverlap(in a, in b));
            }
            if (!a.IsBox && !b.IsBox) Assert.True(quick <= 0, "a capsule is never found holding another");
            // An undecided pair is counted and not compared, since zero claims nothing.
            if (quick == 0) { left++; continue; }
            Assert.Equal(quick > 0, ShapeOverlap.GeneralOverlap(in a, in b));
            if (quick > 0) inside++; else apart++;
        }
        Assert.True(apart > 100 && inside > 100 && left > 0, $"apart {apart}, inside {inside}, left to the general test {left}");
    }

    /// <summary>
    /// Half holds the radius sideways and, upwards, half the straight part without the caps, while
    /// the bounds take full sizes with the caps. A radius of 0.5 and a half length of 0.9 give a
    /// height of 2.8.
    /// </summary>
    private static OrientedBox Capsule(Vec3 center, float radius, float halfLength) =>
        new(center, Quat.Identity, new Vec3(radius, halfLength, radius), isBox: false,
            new Box3(center, new Vec3(radius * 2f, (halfLength + radius) * 2f, radius * 2f)));

    /// <summary>
    /// Takes half extents, unlike the fixture's boxes, and derives the world bounds from the turned
    /// box, so that they fit the rotation.
    /// </summary>
    private static OrientedBox Box(Vec3 center, Quat rotation, Vec3 half) =>
        new(center, rotation, half, isBox: true, BoxCollider.TurnedBounds(center, rotation, half));
}
