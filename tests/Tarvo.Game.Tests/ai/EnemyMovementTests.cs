/*
 * Drives one opponent's movement over the fixture's scanned floor and checks how targets reach its
 * path agent, how arrival shows, and how it recovers from a crate, a disable and a knock. The
 * constructor spawns the opponent at the origin and steps two frames, so a test begins with no
 * path set. Each test then sets a target and advances simulated frames, by a fixed count or until
 * a condition holds within a frame limit, before reading the movement, agent or animator.
 */
using CharacterInteract;
using Tarvo.Core;
using Tarvo.Movement;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Pathing;

namespace Tarvo.Game.Tests.Ai;

[Collection(ProcessWideCollection.Name)]
public sealed class EnemyMovementTests : IDisposable
{
    private readonly OpponentFixture _opponents = new();
    private readonly EnemyMovement _movement;

    public EnemyMovementTests()
    {
        // The template's own state machine stays enabled here, but it sends the agent nowhere
        // because these tests never start the level.
        _movement = _opponents.F.Character(player: false, new Vec3(0f, 0.05f, 0f)).Entity.GetBehaviour<EnemyMovement>()!;
        _opponents.F.Host.Step(2);
    }

    public void Dispose() => _opponents.Dispose();

    [Fact]
    public void An_opponent_on_a_crate_the_path_graph_has_no_way_down_from_steps_off_and_goes_on()
    {
        var f = _opponents.F;
        var crate = f.Host.CreateEntity("Crate");
        crate.Layer = f.Layer("Ground");
        // A 0.6 high box centred at 0.3 has its top at 0.6, so the opponent starts 0.05 above it.
        // The rescan must come after both, or the graph would lack the crate.
        crate.Position = new Vec3(-4f, 0.3f, 0f);
        crate.AddBehaviour(new Tarvo.Platform.Physics.BoxCollider { Size = new Vec3(1.2f, 0.6f, 1.2f) });
        _movement.Entity.Position = new Vec3(-4f, 0.65f, 0f);
        _opponents.Rescan();
        var target = new Vec3(3f, 0f, 0f);
        _movement.SetTarget(target);
        f.Host.Step(10);
        Assert.Equal(PathStatus.Partial, _movement.Agent.PathStatus);   // the path ends on the crate's top
        Assert.True(f.Host.StepUntil(() => _movement.SteppingOff, maxFrames: 200));
        Assert.True(f.Host.StepUntil(() => Vec3.Distance(_movement.Entity.Position with { Y = 0f }, target) < 0.4f, maxFrames: 400),
            $"the opponent is at {_movement.Entity.Position}");
        Assert.False(_movement.SteppingOff);
    }

    [Fact]
    public void A_target_sends_the_opponent_on_its_way_at_its_speed_until_it_arrives()
    {
        Assert.False(_movement.OnTheWay); // no path yet
        Assert.Equal(_movement.maxSpeed * _movement.speedMultiplier, _movement.Agent.MaxSpeed);
        var target = new Vec3(6f, 0f, 0f);
        Assert.True(_movement.SetTarget(target));
        _opponents.F.Host.Step(20);
        Assert.True(_movement.OnTheWay);
        var animator = _movement.Entity.GetBehaviour<Animator>()!;
        Assert.Equal(_movement.Agent.Velocity.LengthSquared(), animator.GetFloat(AnimatorParameters.Speed), 3);
        // Near full speed by now: the animator reads the square of it.
        float full = MathF.Pow(_movement.maxSpeed * _movement.speedMultiplier, 2f);
        // These bounds are on the squared speed: 0.8 to 1.04 of the square is about 0.89 to 1.02
        // of the speed itself.
        Assert.InRange(animator.GetFloat(AnimatorParameters.Speed), full * 0.8f, full * 1.04f);

        Assert.True(_opponents.F.Host.StepUntil(() => !_movement.OnTheWay, maxFrames: 200));
        Assert.InRange(Vec3.Distance(_movement.Entity.Position with { Y = 0f }, target), 0f, 0.35f);

        _movement.SpeedMultiplier = 0.5f;
        // No frame is stepped in between, so the setter itself must pass the new speed to the
        // agent.
        Assert.Equal(_movement.maxSpeed * 0.5f, _movement.Agent.MaxSpeed);
    }

    [Fact]
    public void A_disabled_movement_takes_no_target_and_an_enabled_one_wakes_its_agent()
    {
        _movement.Enabled = false;
        Assert.False(_movement.Agent.Enabled);
        Assert.False(_movement.SetTarget(new Vec3(3f, 0f, 3f)));
        Assert.False(_movement.Agent.HasDestination);

        _movement.Enabled = true;
        // Stop puts the agent to sleep again, so that the wake-up below can only come from
        // SetTarget.
        _movement.Stop();
        Assert.False(_movement.Agent.Enabled);
        Assert.True(_movement.SetTarget(new Vec3(3f, 0f, 3f)));
        Assert.True(_movement.Agent.Enabled);
        Assert.Equal(new Vec3(3f, 0f, 3f), _movement.Agent.Destination);
    }

    [Fact]
    public void A_knock_over_stops_the_opponent_and_it_walks_on_to_its_target_when_it_gets_up()
    {
        var target = new Vec3(0f, 0f, 8f);
        _movement.SetTarget(target);
        _opponents.F.Host.Step(20);
        var thrower = _opponents.F.Character(player: false, new Vec3(-6f, 0.05f, 0f), colour: 3);
        var piece = _opponents.F.Piece(new Vec3(-6f, 0.316f, -3f));
        _movement.Entity.GetBehaviourInChildren<CharacterInteractor>()!.Init(piece.ForceAdder, thrower, Vec3.UnitX);
        Assert.False(_movement.Enabled);
        Assert.False(_movement.Agent.Enabled);
        Assert.False(_movement.OnTheWay);

        _opponents.F.Host.Step(115);
        Assert.True(_movement.Enabled);
        // The target is not set a second time, so arriving shows that it outlived the knock.
        Assert.True(_opponents.F.Host.StepUntil(() => _movement.Agent.ReachedDestination, maxFrames: 300));
    }
}
