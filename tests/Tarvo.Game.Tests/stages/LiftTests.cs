/*
 * Tests the lifts by building entities on a headless host, starting a raise or a paint fill, and
 * stepping a counted number of frames before reading poses and material values. The frame counts
 * rest on sixty frames to the second, so 30 steps are half of a one-second raise, and finishing
 * steps such as 62 go slightly past the end. LiftUpper is driven directly on a hand-built elevator
 * and through the lift templates, while LiftColorFiller is started by raising a bridge's full
 * event. Changing the host's frame rate, a raise's duration or the fill time per part would move
 * the expected ranges.
 */
using GameLoop;
using Tarvo.Content.Templates.Stages;
using Tarvo.Lift;
using Tarvo.Platform;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Stages;

/// <summary>The elevator mechanism, the painted fill of the lifts and the end lift.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LiftTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// fixture and host, and no lift or event carries over through this field.
    /// </summary>
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The scale and position given here are the rest pose. A raise of h adds h to the Z of both,
    /// because these lifts grow and move along their local Z axis.
    /// </summary>
    private LiftUpper Elevator(Vec3 scale, Vec3 position)
    {
        var root = _f.Host.CreateEntity("Elevator");
        var shaft = root.CreateChild("Shaft");
        shaft.LocalScale = scale;
        var stand = root.CreateChild("Stand");
        stand.LocalPosition = position;
        return root.AddBehaviour(new LiftUpper { standArea = stand, elevatorArea = shaft });
    }

    [Fact]
    public void A_raise_grows_the_shaft_and_lifts_the_platform_linearly_and_ends_exactly_on_its_targets()
    {
        var lift = Elevator(new Vec3(1f, 1f, 2f), new Vec3(0f, 0f, 1f));
        var passenger = _f.Host.CreateEntity("Passenger");
        passenger.Position = new Vec3(3f, 0.5f, 0f);

        // A rise of 4 over 1 second takes the stand from Z 1 to 5 and the shaft's Z scale from 2
        // to 6.
        lift.Init(passenger, 4f, 1f);
        Assert.Same(lift.standArea, passenger.Parent);
        Assert.Equal(new Vec3(3f, 0.5f, 0f), passenger.Position);      // keeps its world position
        Assert.Equal(new Vec3(0f, 0f, 1f), lift.standArea.LocalPosition); // the first frame shows the start
        _f.Host.Step(30);
        // After 30 of 60 frames the stand is at 1 + 4 * 0.5 = 3 and the shaft at 2 + 4 * 0.5 = 4.
        // The range leaves room for a frame either way.
        Assert.InRange(lift.standArea.LocalPosition.Z, 2.9f, 3.1f);     // half the time, half the height
        Assert.InRange(lift.elevatorArea.LocalScale.Z, 3.9f, 4.1f);
        // 62 frames in total, two past the end. The exact comparisons below fail if the raise
        // overshoots or stops a rounding error short.
        _f.Host.Step(32);
        Assert.Equal(new Vec3(1f, 1f, 6f), lift.elevatorArea.LocalScale);
        Assert.Equal(new Vec3(0f, 0f, 5f), lift.standArea.LocalPosition);
    }

    [Fact]
    public void A_second_raise_stops_the_first_and_starts_again_from_the_rest_pose_drawing_its_passenger_to_the_middle()
    {
        var lift = Elevator(new Vec3(1f, 1f, 2f), new Vec3(0f, 0f, 1f));
        // A raise works without a passenger; null is accepted here.
        lift.Init(null, 4f, 1f);
        _f.Host.Step(30);
        // Makes sure the first raise is well under way, or the restart below would prove nothing.
        Assert.True(lift.standArea.LocalPosition.Z > 2.5f);
        // In again from the floor, off the platform's middle: carried to the same top, and centred.
        var passenger = _f.Host.CreateEntity("Passenger");
        passenger.Position = new Vec3(0.8f, -0.6f, 1f);
        lift.Init(passenger, 4f, 1f);
        // Back at rest within the call itself, before any frame. Starting from the half-raised Z
        // of about 3 would end near 7 instead of 5.
        Assert.Equal(new Vec3(0f, 0f, 1f), lift.standArea.LocalPosition);
        Assert.Equal(new Vec3(0.8f, -0.6f, 1f), passenger.Position);
        _f.Host.Step(62);
        Assert.Equal(5f, lift.standArea.LocalPosition.Z, 4);
        Assert.Equal(6f, lift.elevatorArea.LocalScale.Z, 4);
        // The local position is relative to the stand, so zero means the passenger has been drawn
        // to its middle during the ride, though it began off centre.
        Assert.InRange(Vec3.Distance(passenger.LocalPosition, new Vec3(0f, 0f, 0f)), 0f, 1e-4f);
    }

    [Fact]
    public void The_authored_elevator_raises_its_platform_straight_up_in_world_units()
    {
        var root = _f.Host.CreateEntity("Lift");
        LiftTemplates.BuildBridgeLift(root);
        var upper = root.GetBehaviourInChildren<LiftUpper>()!;
        var start = upper.standArea.Position;
        // Starts the raise with the height and duration the template carries, with no arguments
        // from the test.
        upper.dfs();
        _f.Host.Step(62);
        var moved = upper.standArea.Position - start;
        // The whole displacement is compared, not just its height, so sideways drift or a scaled
        // parent stretching the 12.6 units would fail too.
        Assert.InRange(Vec3.Distance(moved, new Vec3(0f, 12.6f, 0f)), 0f, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_piece_that_comes_to_rest_on_a_raised_lift_platform_ends_its_flight_and_is_free_again(bool thrown)
    {
        var root = _f.Host.CreateEntity("Lift");
        root.Position = new Vec3(0f, 0f, 6f);
        LiftTemplates.BuildBridgeLift(root);
        var upper = root.GetBehaviourInChildren<LiftUpper>()!;
        // A tenth of a second is 6 frames, so the 10 steps below leave the platform at its top
        // before the piece is dropped.
        upper.Init(null, 3f, 0.1f);
        _f.Host.Step(10);
        var top = upper.standArea.Position;
        Assert.InRange(top.Y, 2.9f, 3.1f);

        var piece = _f.Piece(top + new Vec3(0f, 0.6f, 0f));
        var thrower = thrown ? _f.Character(false, new Vec3(4f, 0f, 0f)) : null;
        // Set by hand so that finding it false at the end shows that landing cleared it.
        piece.Collected = true;
        // The two cases differ in both thrower and flag: a thrown piece has a character and no
        // kinematic request, a dropped one has no character and asks for it.
        piece.ForceAdder.Throw(thrower, Vec3.Zero, 0f, enableKinematic: !thrown);
        var body = piece.Entity.GetBehaviour<Tarvo.Platform.Physics.RigidBody>()!;

        // The body turning kinematic is the sign of rest. The limit of 300 frames is five seconds,
        // after which the test fails instead of hanging.
        Assert.True(_f.Host.StepUntil(() => body.IsKinematic, maxFrames: 300), "the piece never came to rest");
        _f.Host.Step(2);
        Assert.InRange(piece.Entity.Position.Y, top.Y, top.Y + 0.6f); // on the platform, not fallen through to the floor
        Assert.False(piece.Collected);
        Assert.True(piece.ForceAdder.TriggerCollider.Enabled);
        Assert.Null(piece.ForceAdder.LastCollector);
    }

    /// <summary>A filler with <paramref name="parts"/> painted parts in the fill shader and one particle effect, under <paramref name="parent"/>.</summary>
    private LiftColorFiller Filler(Entity parent, int parts, out ParticleEffect particles)
    {
        // One material is shared by every part, yet the tests read different fill amounts per part
        // through Renderer.Material, so the filler must not write to the shared one.
        var fill = new Material(Shader.Fill, "Paint");
        var renderers = new Renderer[parts];
        for (int i = 0; i < parts; i++)
            renderers[i] = parent.CreateChild($"Part {i}").AddBehaviour(new MeshRenderer { SharedMaterial = fill });
        // Not playing by itself, so a playing effect can only have been started by the filler.
        particles = parent.CreateChild("Sparks").AddBehaviour(new ParticleEffect { PlayOnEnable = false });
        return parent.CreateChild("Paint").AddBehaviour(new LiftColorFiller { _renderers = renderers, _particleSystems = [particles] });
    }

    private static (Rgba Dark, Rgba Light) Painted(Renderer r) =>
        (r.Material.GetColor(Shader.PaintedColorDarkProperty), r.Material.GetColor(Shader.PaintedColorLightProperty));

    [Fact]
    public void A_bridge_lift_takes_its_bridges_colour_in_alternating_stripes_and_fills_part_after_part_when_that_bridge_is_full()
    {
        var stage = _f.Stage(Vec3.Zero, StageData.Create("Stage", 0));
        var bridge = _f.Bridge(stage, Vec3.Zero);
        var other = _f.Bridge(stage, new Vec3(6f, 0f, 0f), _f.Colour(1));
        var filler = Filler(bridge.Entity, 3, out var particles);
        _f.Host.Step(3);
        Assert.Same(bridge, filler.parentConsumer);
        Assert.Equal((Rgba.Black, Rgba.White), Painted(filler._renderers[0]));   // waits for the bridge's colour

        var group = _f.Colour(0);
        Tarvo.CollectibleConsumers.Bridge.BridgeConsumer.RaiseBecomeFull(bridge, null, group); // not listening yet: nothing
        bridge.TakeColour(group);
        // One frame is enough for the filler to notice the colour the bridge has taken.
        _f.Host.Step(1);
        Rgba dark = group.dark.GetColor(), light = group.light.GetColor();
        Assert.Equal((dark, light), Painted(filler._renderers[0]));
        // Odd parts swap dark and light, which makes neighbouring parts alternate.
        Assert.Equal((light, dark), Painted(filler._renderers[1]));
        Assert.Equal((dark, light), Painted(filler._renderers[2]));
        Assert.Equal(light, particles.StartColor);

        // Another bridge's fill leaves this lift untouched.
        Tarvo.CollectibleConsumers.Bridge.BridgeConsumer.RaiseBecomeFull(other, null, _f.Colour(1));
        // 40 frames exceed the half second one part needs, so a fill wrongly started would show by
        // now.
        _f.Host.Step(40);
        Assert.All(filler._renderers, r => Assert.Equal(0f, r.Material.GetFloat(Shader.FillAmountProperty)));

        Tarvo.CollectibleConsumers.Bridge.BridgeConsumer.RaiseBecomeFull(bridge, null, group);
        float filledFrom = _f.Host.Time.Time;
        float Fill(int i) => filler._renderers[i].Material.GetFloat(Shader.FillAmountProperty);
        Assert.Equal(0f, Fill(0));
        _f.Host.Step(15);
        // Each part takes 0.5 s, or 30 frames: 15 frames fill half of the first, and the second
        // has not begun.
        Assert.InRange(Fill(0), 0.45f, 0.55f);
        Assert.Equal(0f, Fill(1));
        _f.Host.Step(31);
        Assert.InRange(Fill(0), 0.96f, 1f);
        // 46 frames in, the second part has had 16 of its 30, about 0.53.
        Assert.InRange(Fill(1), 0.4f, 0.6f);
        Assert.Equal(0f, Fill(2));
        _f.Host.Step(34);
        // At frame 80 the third part is still filling, and the particles wait for it. They are due
        // around frame 90, inside the 20 frames allowed next.
        Assert.False(particles.IsPlaying);
        Assert.True(_f.Host.StepUntil(() => particles.IsPlaying, 20));
        Assert.All(filler._renderers, r => Assert.InRange(r.Material.GetFloat(Shader.FillAmountProperty), 0.96f, 1f));
        Assert.InRange(_f.Host.Time.Time - filledFrom, 3 * 0.5f - 0.05f, 3 * 0.5f + 0.05f);
    }

    [Fact]
    public void An_inactive_filler_ignores_its_full_bridge_and_one_with_neither_bridge_nor_end_lift_stays_idle()
    {
        var stage = _f.Stage(Vec3.Zero, StageData.Create("Stage", 0));
        var bridge = _f.Bridge(stage, Vec3.Zero, _f.Colour(0));
        var filler = Filler(bridge.Entity, 2, out _);
        var lone = Filler(_f.Host.CreateEntity("Lone"), 2, out _);
        _f.Host.Step(2);
        Assert.Null(lone.parentConsumer);
        // The parent is the bridge's own entity, so bridge and filler go inactive together. The
        // event raised meanwhile is lost, not kept for when they return.
        filler.Entity.Parent!.SetActive(false);
        Tarvo.CollectibleConsumers.Bridge.BridgeConsumer.RaiseBecomeFull(bridge, null, _f.Colour(0));
        filler.Entity.Parent!.SetActive(true);
        _f.Host.Step(10);
        Assert.Equal(0f, filler._renderers[0].Material.GetFloat(Shader.FillAmountProperty));
        CharacterWinnerRaise();
        _f.Host.Step(10);
        Assert.Equal(0f, lone._renderers[0].Material.GetFloat(Shader.FillAmountProperty));
    }

    // A win announced by a character walking into an end lift somewhere else.
    private void CharacterWinnerRaise()
    {
        // The character starts six units from the lift and spends a frame there, so that moving it
        // onto the lift counts as walking in.
        var end = _f.Host.Instantiate(_f.Host.Content.GetTemplate(Tarvo.Content.ContentKeys.EndLift), new Vec3(20f, 0f, 0f), Quat.Identity);
        var winner = _f.Character(false, new Vec3(14f, 0f, 0f), colour: 2);
        _f.Host.Step(1);
        winner.Entity.Position = end.Position;
        _f.Host.Step(2);
    }

    [Fact]
    public void The_end_lift_raises_its_first_winner_five_units_over_two_seconds_plays_its_particles_at_once_and_raises_nobody_after()
    {
        var end = _f.Host.Instantiate(_f.Host.Content.GetTemplate(Tarvo.Content.ContentKeys.EndLift), new Vec3(0f, 0f, 0f), Quat.Identity).GetBehaviour<GameEndLift>()!;
        var upper = end.Entity.GetBehaviourInChildren<LiftUpper>()!;
        Assert.Same(upper.standArea, end.key!.Parent);   // the crown rides with the winner
        var winner = _f.Host.CreateEntity("Winner");
        var start = upper.standArea.Position;

        // Called directly, so a bare entity can stand in as the winner without a collider or a
        // walk.
        end.Init(winner);
        Assert.Same(winner, end.Winner);
        Assert.Same(upper.standArea, winner.Parent);
        Assert.True(end.endParticle!.IsPlaying);
        _f.Host.Step(60);
        // 60 frames are half of the two seconds, hence half of the five units.
        Assert.InRange(upper.standArea.Position.Y - start.Y, 2.4f, 2.6f);
        end.Init(_f.Host.CreateEntity("Late"));
        // 122 frames since the first call, just past the 120 needed. Had the late entity restarted
        // the raise, the platform would be only about halfway up.
        _f.Host.Step(62);
        Assert.Same(winner, end.Winner);
        Assert.InRange(upper.standArea.Position.Y - start.Y, 4.999f, 5.001f);
    }

    [Fact]
    public void No_top_of_a_lift_lies_level_with_the_landing_or_floor_it_stands_in()
    {
        // A bridge's landing and lift, and an end lift on a floor whose top is at y = 0.
        var bridge = Tarvo.Game.Tests.Bridge.BridgeFixtures.Bridge(_f, new Vec3(0f, -0.316f, 2f), 3, 4);
        var landing = bridge.Entity.Find("Elevator/Landing")!.GetBehaviour<Renderer>()!.Bounds.Max.Y;
        var end = _f.Host.Instantiate(_f.Host.Content.GetTemplate(Tarvo.Content.ContentKeys.EndLift), new Vec3(8f, 0f, 2f), Quat.Identity);
        foreach (var (lift, floor) in new[] { (bridge.Entity.Find("Elevator/Bridge Lift")!, landing), (end, 0f) })
        {
            // Keeps the tops that are below the floor or less than 0.1 above it; higher ones
            // cannot lie level with it.
            var tops = lift.GetBehavioursInChildren<Renderer>().Select(r => r.Bounds.Max.Y).Where(y => y < floor + 0.1f).ToList();
            // Assert.All passes on an empty list, so this keeps the check below from succeeding on
            // nothing.
            Assert.NotEmpty(tops);
            // Two surfaces at one depth flicker through each other: every low top stands clear of the floor.
            Assert.All(tops, top => Assert.True(MathF.Abs(top - floor) > 0.005f, $"a top of {lift.Name} at {top} lies level with the floor at {floor}"));
            // Checks the low tops against each other. Each top counts itself, so a count of 1
            // means no neighbour within 0.005. Tops at 0.020 and 0.023 each count 2 and drop out,
            // leaving 0 against 2; equal tops fail the same way.
            Assert.Equal(tops.Count, tops.Distinct().Count(t => tops.Count(u => MathF.Abs(u - t) < 0.005f) == 1));
        }
    }
}
