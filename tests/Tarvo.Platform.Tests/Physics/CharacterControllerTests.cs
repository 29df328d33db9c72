/*
 * Drives CharacterController through small scenes built by PhysicsFixture and checks where it ends
 * up, its grounded state, its collision flags and the hits it reports. Most tests go through Walk,
 * which adds a downward speed of 5 to each move and then steps the host one frame; others call
 * Move directly to set the exact displacement. The fixture's capsule has radius 0.4 and height 2
 * with its entity at the bottom, so positions read as feet and expected stops are a wall's near
 * face less the radius and skin.
 */
using Tarvo.Platform.Physics;

namespace Tarvo.Platform.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// The ledge's near face is at z = 3 - 2 = 1 and its top at the given height. Sixty frames at
    /// speed 4 would cover 4 units, so a climber gets well past z = 2 while a blocked one stays
    /// below 1 - 0.4 = 0.6. The step offset is left at its default, which has to lie between the
    /// two heights.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]  // a step: climbed
    [InlineData(1.0f, false)] // a wall: not climbed
    public void A_controller_climbs_a_step_up_to_its_step_offset_and_not_a_wall(float height, bool climbs)
    {
        using var f = new PhysicsFixture();
        f.StaticBox("ledge", new Vec3(0f, height / 2f, 3f), new Vec3(6f, height, 4f));
        var c = f.Character("walker", Vec3.Zero);
        // The fixture sets a character down 0.08 above the floor; a few frames without sideways
        // speed let it settle before its grounded state is read.
        f.Walk(c, Vec3.Zero, 5);
        Assert.True(c.IsGrounded);

        f.Walk(c, new Vec3(0f, 0f, 4f), 60);

        var feet = c.Entity.Position.Y;
        if (climbs)
        {
            Assert.True(c.Entity.Position.Z > 2f, $"walked onto the step, at {c.Entity.Position}");
            Assert.InRange(feet, height, height + 0.15f);
        }
        else
        {
            Assert.InRange(c.Entity.Position.Z, 0.4f, 0.6f); // stopped at the wall, radius + skin short of it
            Assert.InRange(feet, 0f, 0.15f);
            Assert.True((c.CollisionFlags & CollisionFlags.Sides) != 0);
        }
        Assert.True(c.IsGrounded);
    }

    [Theory]
    [InlineData(0.32f, -0.2f)] // brushing along the side, round the far corner
    [InlineData(0.32f, -0.84f)]
    [InlineData(0.4f, -0.5f)]
    [InlineData(0.4f, -0.84f)] // across the near corner
    public void A_controller_rounding_the_corner_of_a_box_twice_its_step_high_never_climbs_onto_it(float radius, float drift)
    {
        // Rounding a corner, the stepped capsule caught the box's top edge, stood on it and climbed the rest the next step.
        for (float x = 0.3f; x <= 1f; x += 0.05f)
        {
            using var f = new PhysicsFixture();
            f.StaticBox("crate", new Vec3(0f, 0.3f, 0f), new Vec3(0.8f, 0.6f, 0.8f));
            var c = f.Character("walker", new Vec3(x, 0f, -2f));
            c.Radius = radius;
            c.Height = 1.5f;
            // Half the height, which keeps the capsule's bottom at the entity's position; the
            // height check below relies on that.
            c.Center = new Vec3(0f, 0.75f, 0f);
            c.SkinWidth = 0.04f;
            c.StepOffset = 0.3f;
            f.Walk(c, Vec3.Zero, 5);
            for (int i = 0; i < 90; i++)
            {
                f.Walk(c, new Vec3(drift, 0f, 4.5f), 1);
                // Checked on every frame, because the walker travels far beyond the crate and
                // would be back on the floor by the end even if it had climbed over.
                Assert.True(c.Entity.Position.Y < 0.15f, $"from x {x:0.00}, frame {i}: on the box at {c.Entity.Position}");
            }
        }
    }

    [Fact]
    public void A_controller_placed_exactly_on_the_floor_still_walks()
    {
        using var f = new PhysicsFixture();
        var c = f.Character("walker", Vec3.Zero);
        // Overrides the 0.08 gap that the fixture leaves.
        c.Entity.Position = Vec3.Zero; // the capsule's bottom touches the floor's top with no gap
        f.Walk(c, new Vec3(0f, 0f, 3f), 30);
        Assert.InRange(c.Entity.Position.Z, 1.4f, 1.6f);
        Assert.InRange(c.Entity.Position.Y, 0f, 0.1f);
        Assert.True(c.IsGrounded);
    }

    [Fact]
    public void A_controller_slides_along_a_wall_it_walks_into_at_an_angle()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("wall", new Vec3(0f, 1.5f, 2f), new Vec3(20f, 3f, 0.5f));
        var c = f.Character("walker", Vec3.Zero);
        // Sixty frames at 3 a second make 3 units along each axis if nothing is in the way. The
        // wall may take only the part along z; x has to keep most of its share.
        f.Walk(c, new Vec3(3f, 0f, 3f), 60);

        Assert.InRange(c.Entity.Position.Z, 1.2f, 1.36f); // against the wall's near face (z = 1.75) less radius and skin
        Assert.True(c.Entity.Position.X > 2f, $"slid along x, at {c.Entity.Position}");
    }

    [Fact]
    public void A_controller_is_grounded_on_the_floor_and_not_in_the_air()
    {
        using var f = new PhysicsFixture();
        var c = f.Character("walker", new Vec3(0f, 5f, 0f));
        c.Move(new Vec3(0f, -0.1f, 0f));
        Assert.False(c.IsGrounded);
        Assert.Equal(CollisionFlags.None, c.CollisionFlags);

        // From about 5 up, at 0.2 a move, the floor is some 25 moves away; the limit of 120 only
        // ends the loop if the controller never lands. No frame is stepped here, so Move alone has
        // to keep the grounded state up to date.
        for (int i = 0; i < 120 && !c.IsGrounded; i++) c.Move(new Vec3(0f, -0.2f, 0f));
        Assert.True(c.IsGrounded);
        Assert.InRange(c.Entity.Position.Y, 0f, 0.12f);
        // Standing still on the floor still counts as grounded.
        c.Move(Vec3.Zero);
        Assert.True(c.IsGrounded);
    }

    [Theory]
    [InlineData(1)]  // 12 units per second, frame by frame
    [InlineData(60)] // one move of a whole second's travel
    public void A_fast_controller_never_tunnels_through_a_thin_wall(int framesPerMove)
    {
        using var f = new PhysicsFixture();
        f.StaticBox("thin", new Vec3(0f, 1.5f, 2f), new Vec3(10f, 3f, 0.02f));
        var c = f.Character("runner", Vec3.Zero);
        // Both cases ask for 24 units in all: 120 moves of 0.2, or 2 moves of 12. Even the short
        // move is ten times the wall's thickness of 0.02, so checking only the end position of a
        // move would miss it.
        for (int i = 0; i < 120 / framesPerMove; i++)
            c.Move(new Vec3(0f, -0.05f, 12f * PhysicsWorld.StepSeconds * framesPerMove));
        Assert.True(c.Entity.Position.Z < 2f - 0.4f, $"stopped before the wall, at {c.Entity.Position}");
    }

    [Fact]
    public void A_controller_reports_one_hit_per_collider_touched_while_moving()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("wall", new Vec3(0f, 1.5f, 1.5f), new Vec3(4f, 3f, 0.5f));
        var c = f.Character("walker", Vec3.Zero);
        var log = c.Entity.AddBehaviour(new ContactLog());

        c.Move(new Vec3(0f, -0.05f, 3f));

        // The comparison covers order and number: the wall ahead comes before the floor below, and
        // neither is listed twice, though one move may touch a collider more than once.
        Assert.Equal(["Hit:wall", "Hit:floor"], log.Events);
        var wall = log.Hits[0];
        Assert.Same(c, wall.Controller);
        Assert.True(wall.Normal.Z < -0.99f, $"the wall faces the controller, {wall.Normal}");
        // The wall's near face: 1.5 - 0.25.
        Assert.Equal(1.25f, wall.Point.Z, 2);
        Assert.True(wall.MoveDirection.Z > 0.99f);
    }

    [Fact]
    public void A_disabled_controller_does_nothing_and_is_not_in_the_world()
    {
        using var f = new PhysicsFixture();
        var c = f.Character("walker", Vec3.Zero);
        f.Host.Step(1);
        Assert.True(f.World.Raycast(new Vec3(0f, 1f, -5f), Vec3.UnitZ, out var hit));
        Assert.Same(c, hit.Collider);

        c.Enabled = false;
        var at = c.Entity.Position;
        Assert.Equal(CollisionFlags.None, c.Move(new Vec3(1f, 0f, 0f)));
        Assert.Equal(at, c.Entity.Position);
        // No frame is stepped between switching off and this ray, so the controller has to leave
        // the world at once.
        Assert.False(f.World.Raycast(new Vec3(0f, 1f, -5f), Vec3.UnitZ, out _));
    }

    [Fact]
    public void A_controller_switched_off_lets_pieces_through_and_switched_on_again_stands_where_its_entity_went()
    {
        using var f = new PhysicsFixture();
        var c = f.Character("walker", Vec3.Zero);
        f.Host.Step(1);
        c.Enabled = false;
        // The piece starts inside the space the capsule filled. Lying on the floor its centre is
        // at 0.15, hence the limit of 0.2.
        var piece = f.DynamicBox("piece", new Vec3(0f, 1f, 0f), new Vec3(0.3f));
        f.Host.Step(60);
        Assert.True(piece.Entity.Position.Y < 0.2f, $"the piece fell through the switched-off controller to the floor, at {piece.Entity.Position}");
        Assert.False(f.World.Raycast(new Vec3(0f, 1f, -5f), Vec3.UnitZ, out _));

        // Moved while switched off, so switching on has to take up the entity's present position:
        // the ray at the old place must find nothing and the one at x = 3 must find the
        // controller.
        c.Entity.Position = new Vec3(3f, 0f, 0f);
        c.Enabled = true;
        f.Host.Step(1);
        Assert.False(f.World.Raycast(new Vec3(0f, 1.5f, -5f), Vec3.UnitZ, out _));
        Assert.True(f.World.Raycast(new Vec3(3f, 1f, -5f), Vec3.UnitZ, out var hit));
        Assert.Same(c, hit.Collider);
        var dropped = f.DynamicBox("dropped", new Vec3(3f, 3f, 0f), new Vec3(0.3f));
        f.Host.Step(90);
        Assert.True(dropped.Entity.Position.Y > 1f, $"a piece dropped on the controller rests on it, at {dropped.Entity.Position}");
    }

    [Fact]
    public void A_controller_ignores_what_it_carries_and_carried_pieces_do_not_push_it()
    {
        using var f = new PhysicsFixture();
        var c = f.Character("carrier", Vec3.Zero);
        var piece = f.DynamicBox("piece", Vec3.Zero, kinematic: true);
        piece.Entity.SetParent(c.Entity, keepWorldPose: false);
        // The piece is a unit cube, so it reaches from the capsule's axis to 1 unit ahead and
        // would block each step if it counted as an obstacle.
        piece.Entity.LocalPosition = new Vec3(0f, 1f, 0.5f); // inside the capsule's reach
        f.Walk(c, new Vec3(0f, 0f, 3f), 30);
        Assert.True(c.Entity.Position.Z > 1.3f, $"walked on, at {c.Entity.Position}");
        // An exact match: the piece keeps its local offset, so neither the walk nor the contact
        // has shifted it.
        Assert.Equal(c.Entity.Position + new Vec3(0f, 1f, 0.5f), piece.Entity.Position);
    }

    [Fact]
    public void A_controller_does_not_walk_up_a_slope_steeper_than_its_limit_but_walks_a_gentle_one()
    {
        using var f = new PhysicsFixture();
        var steep = f.StaticBox("steep", new Vec3(-4f, 0f, 4f), new Vec3(3f, 1f, 8f));
        steep.Entity.Rotation = MathX.Euler(-60f, 0f, 0f);
        var gentle = f.StaticBox("gentle", new Vec3(4f, 0f, 4f), new Vec3(3f, 1f, 8f));
        gentle.Entity.Rotation = MathX.Euler(-20f, 0f, 0f);
        var a = f.Character("a", new Vec3(-4f, 0f, -1f));
        var b = f.Character("b", new Vec3(4f, 0f, -1f));
        f.Walk(a, Vec3.Zero, 3);
        f.Walk(b, Vec3.Zero, 3);
        // Both are moved by hand within one frame, since Walk steps the host itself and would run
        // two frames for each pair of moves. The default slope limit has to lie between the 20 and
        // 60 degrees used here.
        for (int i = 0; i < 150; i++)
        {
            a.Move(new Vec3(0f, -5f, 3f) * PhysicsWorld.StepSeconds);
            b.Move(new Vec3(0f, -5f, 3f) * PhysicsWorld.StepSeconds);
            f.Host.Step(1);
        }
        Assert.True(b.Entity.Position.Y > 1f, $"climbed the gentle slope, at {b.Entity.Position}");
        Assert.True(a.Entity.Position.Y < 0.2f && a.Entity.Position.Z < 3.5f, $"did not climb the steep one, at {a.Entity.Position}");
    }
}
