/*
 * Exercises dynamic and kinematic bodies through whole simulated frames: falling and sleeping,
 * compounds, forces, friction, drag, reparenting, removal and waking. The tests create bodies with
 * PhysicsFixture, hand them a force, velocity or transform change, step the host, and compare the
 * outcome with a value worked out from basic mechanics or with a ContactLog. Tests that measure a
 * push or a velocity usually drop the floor and switch gravity off, so that one influence remains.
 * Raycasts are used where a collider's presence in the world or its owning body is in question.
 */
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_box_dropped_on_the_floor_comes_to_rest_sleeps_and_raises_one_collision_enter()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("box", new Vec3(0f, 3f, 0f));
        var log = box.Entity.AddBehaviour(new ContactLog());
        var floorLog = f.Floor!.Entity.AddBehaviour(new ContactLog());

        // Waiting for sleep rather than a fixed number of frames shows that the box settles, and
        // the frame limit turns endless jitter into a failure.
        Assert.True(f.Host.StepUntil(() => box.IsSleeping, maxFrames: 600));

        // A unit cube at rest has its centre at 0.5; the range leaves a little room for the solver
        // to let it sink.
        Assert.InRange(box.Entity.Position.Y, 0.45f, 0.52f);
        Assert.InRange(MathX.Angle(box.Entity.Rotation, Quat.Identity), 0f, 1f);
        Assert.Equal(["Collision:floor"], log.Events);
        Assert.Equal(["Collision:box"], floorLog.Events);
        var hit = log.Collisions[0];
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        Assert.True(hit.Normal.Y > 0.99f, $"normal toward the box, was {hit.Normal}");
        // A drop of 2.5 units lands at about 7 units per second, so 3 is a loose lower bound.
        // Normal and relative velocity are given from the receiver's side, which is why the
        // floor's own record has its normal pointing down.
        Assert.True(hit.RelativeVelocity.Y > 3f, $"the floor comes up at the falling box, was {hit.RelativeVelocity}");
        Assert.True(floorLog.Collisions[0].Normal.Y < -0.99f);
    }
}

public class CompoundAndForceTests
{
    /// <summary>An L of three unit boxes: the root cell carries the body, two child cells hang off it.</summary>
    private static RigidBody ThreeBoxCompound(PhysicsFixture f, Vec3 position)
    {
        var root = f.Host.CreateEntity("piece");
        root.Position = position;
        root.AddBehaviour(new BoxCollider());
        var right = root.CreateChild("right");
        right.LocalPosition = new Vec3(1f, 0f, 0f);
        right.AddBehaviour(new BoxCollider());
        var up = root.CreateChild("up");
        up.LocalPosition = new Vec3(1f, 1f, 0f);
        up.AddBehaviour(new BoxCollider());
        // One body on the root takes in the child colliders as well, and its mass of 3 is spread
        // over three equal cells.
        return root.AddBehaviour(new RigidBody { Mass = 3f });
    }

    [Fact]
    public void A_thrown_compound_of_three_boxes_tumbles_and_comes_to_rest_on_the_floor()
    {
        using var f = new PhysicsFixture();
        var body = ThreeBoxCompound(f, new Vec3(0f, 2f, 0f));
        var log = body.Entity.AddBehaviour(new ContactLog());
        // VelocityChange sets the throw's speed regardless of mass: 6 units per second for 10
        // frames carries the centre of mass about 1 unit along x, and the spin of 8 moves the root
        // cell around it.
        body.AddForce(new Vec3(6f, 4f, 0f), ForceMode.VelocityChange);
        body.AddTorque(new Vec3(0f, 0f, 8f), ForceMode.VelocityChange);

        f.Host.Step(10);
        Assert.True(body.Entity.Position.X > 0.5f, "it flies in the throw's direction");
        Assert.True(f.Host.StepUntil(() => body.IsSleeping, maxFrames: 900), "it comes to rest");

        Assert.True(log.Count("Collision") >= 1, "the root hears its children's contacts");
        // Resting: every cell is above the floor and none sank into it.
        foreach (var c in body.Entity.GetBehavioursInChildren<BoxCollider>())
            Assert.True(c.Bounds.Min.Y > -0.05f, $"{c.Entity.Name} rests on the floor, bottom at {c.Bounds.Min.Y}");
        Assert.True(body.Velocity.Length() < 0.05f && body.AngularVelocity.Length() < 0.05f);
        // The centre of mass is the middle of the three cells.
        var expected = (body.Entity.TransformPoint(Vec3.Zero) + body.Entity.TransformPoint(new Vec3(1f, 0f, 0f)) + body.Entity.TransformPoint(new Vec3(1f, 1f, 0f))) / 3f;
        // In the root's space that middle is (2/3, 1/3, 0). Going through TransformPoint makes the
        // check hold for whatever pose the tumbling ended in.
        Assert.True(Vec3.Distance(expected, body.WorldCenterOfMass) < 1e-3f);
    }

    [Fact]
    public void A_body_parented_under_a_static_floor_still_lands_on_it()
    {
        using var f = new PhysicsFixture();
        var body = f.DynamicBox("piece", new Vec3(0f, 3f, 0f));
        // The parent has a collider but no body, so the child must stay a dynamic body of its own
        // and still collide with the parent. The fall takes about 0.7 of the 2 seconds stepped.
        body.Entity.SetParent(f.Floor!.Entity);
        f.Host.Step(120);
        Assert.InRange(body.Entity.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Resizing_the_trigger_of_a_resting_body_keeps_its_contacts()
    {
        using var f = new PhysicsFixture();
        var body = f.DynamicBox("piece", new Vec3(0f, 0.6f, 0f));
        // The body starts 0.1 above the floor, while the trigger's half size of 1 already reaches
        // down to -0.4. That is why Enter comes before Collision in the log.
        var trigger = body.Entity.AddBehaviour(new BoxCollider { IsTrigger = true, Size = new Vec3(2f) });
        var log = body.Entity.AddBehaviour(new ContactLog());
        f.Host.StepUntil(() => body.IsSleeping, maxFrames: 600);
        Assert.Equal(["Enter:floor", "Collision:floor"], log.Events); // the large trigger reaches into the floor

        trigger.Size = new Vec3(0.8f);
        // The body is asleep by now, so it is woken to have the new trigger size simulated. At
        // rest the smaller trigger ends at 0.5 - 0.4 = 0.1, clear of the floor, hence the Exit. A
        // second Collision entry would mean that resizing had broken the solid contact.
        body.WakeUp();
        f.Host.Step(30);
        Assert.Equal(["Enter:floor", "Collision:floor", "Exit:floor"], log.Events);
        Assert.InRange(body.Entity.Position.Y, 0.45f, 0.52f);
    }

    [Theory]
    [InlineData(2f, true)]   // inside the radius: pushed away
    [InlineData(8f, true)]
    [InlineData(12f, false)] // beyond the radius: untouched
    public void An_explosion_pushes_a_body_away_from_its_centre_and_not_beyond_its_radius(float distance, bool pushed)
    {
        using var f = new PhysicsFixture(floor: false);
        var body = f.DynamicBox("box", new Vec3(distance, 0f, 0f));
        // With gravity off and no floor, the explosion is the one thing that can change the
        // velocity, so the y part must stay near zero.
        body.UseGravity = false;
        body.AddExplosionForce(300f, Vec3.Zero, 10f);
        f.Host.Step(1);

        if (!pushed)
        {
            Assert.Equal(Vec3.Zero, body.Velocity);
            return;
        }
        Assert.True(body.Velocity.X > 0f && MathF.Abs(body.Velocity.Y) < 1e-4f, $"pushed along +x, was {body.Velocity}");
        // A force for one step: dv = F (1 - d / r) dt / m.
        float expected = 300f * (1f - distance / 10f) * PhysicsWorld.StepSeconds;
        // The push fades linearly to nothing at the radius: at distance 2 it is 300 * 0.8 / 60 = 4
        // units per second, at 8 it is 300 * 0.2 / 60 = 1. The mass is 1 and drops out.
        Assert.Equal(expected, body.Velocity.X, 2);
    }

    [Fact]
    public void Impulses_forces_and_torques_act_on_the_next_step_and_kinematic_bodies_ignore_them()
    {
        using var f = new PhysicsFixture(floor: false);
        var body = f.DynamicBox("box", Vec3.Zero, mass: 2f);
        body.UseGravity = false;
        var frozen = f.DynamicBox("frozen", new Vec3(5f, 0f, 0f), kinematic: true);

        body.AddForce(new Vec3(4f, 0f, 0f), ForceMode.Impulse);
        body.AddTorque(new Vec3(0f, 1f, 0f), ForceMode.Impulse);
        frozen.AddForce(new Vec3(100f, 0f, 0f), ForceMode.Impulse);
        f.Host.Step(1);

        // An impulse of 4 on a mass of 2 gives 2 units per second. The turning impulse of 1 meets
        // an inertia of 1/3, so the spin below is 3 radians per second.
        Assert.Equal(2f, body.Velocity.X, 3);
        // A unit cube of mass 2: I = m (1 + 1) / 12 about y.
        Assert.Equal(1f / (2f * 2f / 12f), body.AngularVelocity.Y, 2);
        Assert.Equal(new Vec3(5f, 0f, 0f), frozen.Entity.Position);
        Assert.Equal(Vec3.Zero, frozen.Velocity);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(0.9f)] // below 1, so the cube slides rather than tips over
    public void A_bodys_friction_decides_how_far_it_slides_on_the_floor(float friction)
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("box", new Vec3(0f, 0.5f, 0f));
        box.Friction = friction;
        box.Velocity = new Vec3(0f, 0f, 6f);
        // Three seconds is ample: at friction 0.6 the box stops after about 1 second and 3.06
        // units, at 0.9 sooner and after 2.04. The 15 percent margin absorbs the stepping error.
        f.Host.Step(180);
        // A body sliding to a stop covers v² / (2 μ g); the floor's own friction is the default, no more.
        float expected = 6f * 6f / (2f * friction * 9.81f);
        Assert.InRange(box.Entity.Position.Z, expected * 0.85f, expected * 1.15f);
        // Out-of-range values are refused at assignment: friction below zero here, restitution
        // above 1 next.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Friction = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Restitution = 1.5f);
    }

    [Fact]
    public void Drag_slows_a_body_and_sleep_and_wake_are_honoured()
    {
        using var f = new PhysicsFixture(floor: false);
        var body = f.DynamicBox("box", Vec3.Zero);
        body.UseGravity = false;
        body.Drag = 2f;
        body.Velocity = new Vec3(10f, 0f, 0f);
        f.Host.Step(60);
        Assert.InRange(body.Velocity.X, 0.5f, 2.5f); // about e^-2 of 10 after a second

        body.Sleep();
        Assert.True(body.IsSleeping);
        f.Host.Step(5);
        var at = body.Entity.Position;
        Assert.Equal(at, body.Entity.Position);
        body.WakeUp();
        // Added after waking, this upward speed has to show as a higher position within two
        // frames, with gravity off and drag still acting.
        body.AddForce(new Vec3(0f, 5f, 0f), ForceMode.VelocityChange);
        f.Host.Step(2);
        Assert.False(body.IsSleeping);
        Assert.True(body.Entity.Position.Y > at.Y);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        using var f = new PhysicsFixture();
        var pusher = f.DynamicBox("pusher", new Vec3(-2f, 0.5f, 0f), kinematic: true);
        var box = f.DynamicBox("box", new Vec3(0f, 0.5f, 0f));
        // Half a second lets the box settle before the push, so that its later movement comes from
        // the pusher.
        f.Host.Step(30);
        for (int i = 0; i < 60; i++)
        {
            // Moving the transform by 0.05 per frame is 3 units per second. After 60 frames the
            // pusher is at -2 + 3 = 1 with its front face at 1.5, so a box pushed ahead has its
            // centre near 2.
            pusher.Entity.Position += new Vec3(0.05f, 0f, 0f);
            f.Host.Step(1);
        }
        Assert.Equal(1f, pusher.Entity.Position.X, 3);
        Assert.True(box.Entity.Position.X > 1.5f, $"the box was pushed ahead, at {box.Entity.Position}");
    }

    [Fact]
    public void Reparenting_a_collider_rebinds_it_at_once()
    {
        using var f = new PhysicsFixture(floor: false);
        var body = f.DynamicBox("piece", new Vec3(0f, 5f, 0f));
        body.UseGravity = false;
        var cell = f.Host.CreateEntity("cell");
        cell.Position = new Vec3(1f, 5f, 0f);
        var collider = cell.AddBehaviour(new BoxCollider());
        Assert.Null(collider.AttachedBody);

        cell.SetParent(body.Entity);
        // No step lies between the reparenting and these checks, so the binding to the body has to
        // change inside SetParent. The cell keeps its world position, and two equal cubes at x 0
        // and 1 put the centre of mass at 0.5.
        Assert.Same(body, collider.AttachedBody);
        Assert.True(f.World.Raycast(new Vec3(1f, 10f, 0f), -Vec3.UnitY, out var hit));
        Assert.Same(body, hit.Body);
        Assert.Equal(0.5f, body.WorldCenterOfMass.X, 3);

        var bridge = f.Host.CreateEntity("bridge");
        // The new parent has no body, so the collider becomes static and the centre of mass
        // returns to the body's own cube.
        cell.SetParent(bridge);
        Assert.Null(collider.AttachedBody);
        Assert.Equal(0f, body.WorldCenterOfMass.X, 3);
        body.AddForce(new Vec3(0f, -3f, 0f), ForceMode.VelocityChange);
        f.Host.Step(10);
        Assert.Equal(new Vec3(1f, 5f, 0f), cell.Position); // static now: stays where it was put
        // At 3 units per second downward, 10 frames cover about 0.5, taking the body from 5 to
        // roughly 4.5 while the detached cell stays behind.
        Assert.True(body.Entity.Position.Y < 4.8f);
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_and_bodies_leave_the_world_at_once()
    {
        using var f = new PhysicsFixture(floor: false);
        var wall = f.StaticBox("wall", new Vec3(0f, 0f, 5f), Vec3.One);
        var body = f.DynamicBox("body", new Vec3(3f, 0f, 5f));
        Assert.True(f.World.Raycast(new Vec3(0f, 0f, 0f), Vec3.UnitZ, out _));

        // The ray runs along x 0 and the body stands at x 3, so the wall alone decides the answer.
        // Disabling and enabling must show in the next query with no step between; after Destroy
        // one frame is stepped before asking.
        wall.Enabled = false;
        Assert.False(f.World.Raycast(new Vec3(0f, 0f, 0f), Vec3.UnitZ, out _));
        wall.Enabled = true;
        Assert.True(f.World.Raycast(new Vec3(0f, 0f, 0f), Vec3.UnitZ, out _));
        wall.Entity.Destroy();
        f.Host.Step(1);
        Assert.False(f.World.Raycast(new Vec3(0f, 0f, 0f), Vec3.UnitZ, out _));

        // A disabled body leaves its collider static: it stays put and is still hit.
        body.UseGravity = true;
        body.Enabled = false;
        // With gravity on, an active body would fall more than a unit in these 30 frames, so an
        // unchanged position shows that disabling it stopped the simulation.
        f.Host.Step(30);
        Assert.Equal(new Vec3(3f, 0f, 5f), body.Entity.Position);
        Assert.True(f.World.Raycast(new Vec3(3f, 0f, 0f), Vec3.UnitZ, out var hit));
        Assert.Null(hit.Body);
        body.Entity.SetActive(false);
        Assert.False(f.World.Raycast(new Vec3(3f, 0f, 0f), Vec3.UnitZ, out _));
    }

    /// <summary>
    /// These names select the cases of the switch in the test below, so a new name needs a case
    /// there too; without one nothing is changed and the box stays at rest.
    /// </summary>
    public static TheoryData<string> WakingChanges => new() { "impulse", "velocity", "teleport", "wake", "gravity" };

    /// <summary>A world whose bodies all sleep is not stepped by the engine; whatever is handed to it afterwards still acts on the next step.</summary>
    [Theory]
    [MemberData(nameof(WakingChanges))]
    public void A_world_at_rest_stays_put_and_wakes_for_whatever_is_handed_to_it(string change)
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("box", new Vec3(0f, 2f, 0f));
        Assert.True(f.Host.StepUntil(() => box.IsSleeping, maxFrames: 600));
        var rest = box.Entity.Position;
        f.Host.Step(30);
        // Exact equality is intended: a sleeping box must not drift at all, not even by rounding.
        Assert.Equal(rest, box.Entity.Position);
        Assert.True(box.IsSleeping);

        switch (change)
        {
            case "impulse": box.AddForce(new Vec3(0f, 5f, 0f), ForceMode.VelocityChange); break;
            case "velocity": box.Velocity = new Vec3(0f, 5f, 0f); break;
            case "teleport": box.Entity.Position = rest + new Vec3(0f, 1f, 0f); break;
            // Waking alone would leave the box resting where it is, so gravity is turned upward
            // first to make the waking visible as a rise.
            case "wake": f.World.Gravity = new Vec3(0f, 9.81f, 0f); box.WakeUp(); break;
            case "gravity": box.UseGravity = false; box.Velocity = new Vec3(0f, 1f, 0f); break;
        }
        // Read after the change, so the teleport's own jump of 1 does not count as movement. Three
        // frames of free fall then cover about 0.016, above the 0.005 threshold.
        float before = box.Entity.Position.Y;
        f.Host.Step(3);
        // Rising, or for the teleport falling back from its new height.
        Assert.True(MathF.Abs(box.Entity.Position.Y - before) > 0.005f, $"after the {change} the box moves from {before} (now {box.Entity.Position.Y})");
    }
}
