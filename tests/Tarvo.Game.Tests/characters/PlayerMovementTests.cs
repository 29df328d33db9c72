/*
 * Drives the player's movement through a hosted game world and checks position, facing, animator
 * speed and fall speed after a set number of frames. The Player helper does the shared setup:
 * joystick, character, spawn announcement, five settling frames and, if asked, the level start. A
 * test then sets the stick, steps the host and compares, so the order of stick, step and reading
 * matters. The expected figures take 60 frames as one second.
 */
using Tarvo.Core;
using Tarvo.Movement;
using Tarvo.Platform;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Physics;
using Tarvo.Spawners;

namespace Tarvo.Game.Tests.Characters;

[Collection(ProcessWideCollection.Name)]
public sealed class PlayerMovementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the theory rows don't share
    /// a world, a stick position or a started level.
    /// </summary>
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The player standing at <paramref name="at"/>, announced (so it has the joystick) and settled on the ground.</summary>
    private PlayerMovement Player(Vec3 at, bool start = true)
    {
        // The joystick has to exist before the spawn announcement below, since that announcement
        // is what links it to the player.
        _f.Joystick();
        var player = _f.Character(player: true, at).Entity;
        PlayerSpawnEventChannel.InvokeEvent(player);
        // Gravity already acts in these five frames although the level has not started, so a
        // player placed in the air is falling when this method returns.
        _f.Host.Step(5);
        if (start) _f.StartLevel();
        return player.GetBehaviour<PlayerMovement>()!;
    }

    /// <summary>
    /// Reads the animator's parameter, where 1 is a full run and 0 is standing, not a velocity in
    /// units per second.
    /// </summary>
    private static float Speed(PlayerMovement m) => m.Entity.GetBehaviour<Animator>()!.GetFloat(AnimatorParameters.Speed);

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-0.7f, -0.7f)]
    [InlineData(0.15f, 0.18f)] // a small deflection runs at full speed too
    public void The_player_faces_and_runs_at_full_speed_where_the_stick_points(float x, float y)
    {
        var m = Player(Vec3.Zero);
        Assert.NotNull(m.Joystick);
        _f.Stick(new Vec2(x, y));
        _f.Host.Step(2);
        // Measuring starts after two frames with the stick held, which keeps the turn and start-up
        // out of the distance. The next 30 frames are half a second, hence maxSpeed * 0.5.
        var from = m.Entity.Position;
        _f.Host.Step(30);
        var travelled = (m.Entity.Position - from).Flat();
        // Stick x maps to world X and stick y to world Z. Normalising drops the deflection: (0.15,
        // 0.18) has length 0.23 but gives the direction (0.64, 0, 0.77).
        var dir = Vec3.Normalize(new Vec3(x, 0f, y));
        Assert.Equal(m.maxSpeed * 0.5f, travelled.Length(), 1);
        Assert.True(Vec3.Dot(Vec3.Normalize(travelled), dir) > 0.999f);
        Assert.True(Vec3.Dot(m.Entity.Forward, dir) > 0.999f);
        Assert.Equal(1f, Speed(m), 4);

        // Letting go stops the run and keeps the facing.
        _f.Stick(Vec2.Zero);
        _f.Host.Step(2);
        var stopped = m.Entity.Position;
        _f.Host.Step(10);
        Assert.InRange((m.Entity.Position - stopped).Length(), 0f, 1e-4f);
        Assert.Equal(0f, Speed(m));
        Assert.True(Vec3.Dot(m.Entity.Forward, dir) > 0.999f);
    }

    [Fact]
    public void Before_the_level_starts_the_stick_moves_nothing_and_without_a_joystick_nothing_moves_at_all()
    {
        var m = Player(Vec3.Zero, start: false);
        _f.Stick(new Vec2(0f, 1f));
        _f.Host.Step(20);
        Assert.False(m.IsActive);
        Assert.InRange(m.Entity.Position.Flat().Length(), 0f, 1e-4f);
        Assert.Equal(Quat.Identity, m.Entity.Rotation);

        // A player that never got a joystick hangs where it is, while its falling speed still grows.
        var lonely = _f.Character(player: true, new Vec3(5f, 2f, 0f)).Entity.GetBehaviour<PlayerMovement>()!;
        _f.StartLevel();
        _f.Host.Step(30);
        Assert.Equal(new Vec3(5f, 2f, 0f), lonely.Entity.Position);
        // Thirty frames add 30 * 9.81 / 60, about 4.9, of downward speed, so -4 leaves some
        // margin.
        Assert.True(lonely.GravityForce < -4f);
    }

    [Fact]
    public void Gravity_grows_by_9_81_per_second_in_the_air_and_fades_by_a_sixth_per_frame_on_the_ground()
    {
        var m = Player(new Vec3(0f, 3f, 0f), start: false);
        // The first five frames fell already; the controller reports the air after each move.
        Assert.False(m.Entity.GetBehaviour<CharacterController>()!.IsGrounded);
        float before = m.GravityForce;
        _f.Host.Step(1);
        Assert.Equal(before - 9.81f / 60f, m.GravityForce, 4);

        Assert.True(_f.Host.StepUntil(() => m.Entity.GetBehaviour<CharacterController>()!.IsGrounded, maxFrames: 120));
        _f.Host.Step(1);
        // Sampled one frame after ground contact was reported, so that the next step is purely a
        // fade. It keeps 1 - 10/60 of the value, so -3 would become -2.5.
        float landed = m.GravityForce;
        _f.Host.Step(1);
        Assert.Equal(landed * (1f - 10f / 60f), m.GravityForce, 4);
        _f.Host.Step(120);
        Assert.InRange(m.GravityForce, -1e-3f, 0f);
        Assert.InRange(m.Entity.Position.Y, 0f, 0.06f);
    }

    [Fact]
    public void On_its_own_bridge_the_player_stops_at_the_open_edge_and_turns_back_elsewhere_it_walks_off()
    {
        // The fixture floor ends at z = 20.
        var m = Player(new Vec3(0f, 0f, 18.5f));
        var collector = m.Entity.GetBehaviour<Tarvo.Collectors.BrickCollectors.CharacterBrickCollector>()!;
        // Entering a consumer bound to this character switches on the edge guard that IsDotActive
        // shows.
        collector.InvokeConsumerCollideEvent(isEnter: true, boundedToCharacter: true);
        Assert.True(m.IsDotActive);

        _f.Stick(new Vec2(0f, 1f));
        _f.Host.Step(60);
        var edge = m.Entity.Position;
        // The stick is still pushed forward here, yet the player halts just short of z = 20, with
        // a standing animation and its facing kept.
        Assert.InRange(edge.Z, 19.6f, 20f);
        Assert.InRange(edge.Y, 0f, 0.06f);
        Assert.Equal(0f, Speed(m));
        Assert.True(Vec3.Dot(m.Entity.Forward, Vec3.UnitZ) > 0.999f);

        _f.Stick(new Vec2(0f, -1f));
        _f.Host.Step(20);
        Assert.True(m.Entity.Position.Z < edge.Z - 1f);
        Assert.Equal(1f, Speed(m));

        // Leaving the consumer lifts the guard, so the same push now carries the player past the
        // edge and it drops below floor height.
        collector.InvokeConsumerCollideEvent(isEnter: false, boundedToCharacter: true);
        _f.Stick(new Vec2(0f, 1f));
        _f.Host.Step(60);
        Assert.True(m.Entity.Position.Z > 20.3f);
        Assert.True(m.Entity.Position.Y < -0.2f);
    }
}
