/*
 * Covers how the physics world turns frame time into fixed steps, what it logs when it drops some,
 * and whether runs repeat. Host.Step takes either a whole number of frames or, as a float, the
 * length of one frame, and these tests use both. Scatter plays a seeded scene and returns the
 * final positions for comparison, while Thrower provides the failing handler for the notification
 * test.
 */
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Tests.Physics;

public class SteppingTests
{
    /// <summary>
    /// In the last case a third of a second is worth 20 steps, of which 8 run, so two frames give
    /// 16.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 10, 10)]  // a headless frame is one step
    [InlineData(1f / 120f, 10, 5)]  // short frames accumulate
    [InlineData(0.1f, 3, 18)]       // six steps a frame
    [InlineData(1f / 3f, 2, 16)]    // at most eight a frame; the rest is dropped
    public void Frames_become_fixed_steps_of_a_sixtieth_capped_at_eight(float delta, int frames, long steps)
    {
        using var f = new PhysicsFixture(floor: false);
        for (int i = 0; i < frames; i++) f.Host.Step(delta);
        Assert.Equal(steps, f.World.StepCount);
    }

    [Theory]
    [InlineData(false)] // in play: a slowdown, warned of once
    [InlineData(true)]  // the first frames: start-up, told only at Debug
    public void A_dropped_long_frame_is_warned_of_once_unless_it_is_start_up(bool startUp)
    {
        using var f = new PhysicsFixture(floor: false);
        f.Host.Log.MinimumLevel = Platform.Services.LogLevel.Debug;
        if (!startUp) f.Host.Step(PhysicsWorld.StartUpFrames);
        var said = new List<(Platform.Services.LogLevel Level, string Message)>();
        // Picks the messages by their wording, so rewording the log text to lose "physics steps"
        // would empty this list.
        f.Host.Log.MessageLogged += e => { if (e.Message.Contains("physics steps")) said.Add((e.Level, e.Message)); };
        f.Host.Step(1f / 3f);
        f.Host.Step(1f / 3f);
        Assert.Equal(startUp ? 0 : 1, said.Count(m => m.Level == Platform.Services.LogLevel.Warning));
        Assert.Equal(startUp ? 2 : 0, said.Count(m => m.Level == Platform.Services.LogLevel.Debug));
        // Each long frame drops 20 - 8 = 12 steps, and they are counted whether or not a message
        // was logged.
        Assert.Equal(24, f.World.DroppedSteps);
    }

    private static List<Vec3> Scatter(int seed)
    {
        using var f = new PhysicsFixture(seed);
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            // Unit boxes 1.1 apart in height start clear of each other. The random draws come from
            // the host, so their order is part of what the seed fixes.
            var b = f.DynamicBox("b" + i, new Vec3(f.Host.Random.Range(-1f, 1f), 1f + i * 1.1f, f.Host.Random.Range(-1f, 1f)));
            b.AddTorque(f.Host.Random.OnUnitSphere * 3f, ForceMode.VelocityChange);
            bodies.Add(b);
        }
        var c = f.Character("walker", new Vec3(-3f, 0f, 0f));
        for (int i = 0; i < 240; i++)
        {
            // Four seconds at 1.5 take the walker from x = -3 through the middle of the pile,
            // which brings the controller into the comparison.
            c.Move(new Vec3(1.5f, -5f, 0.2f) * PhysicsWorld.StepSeconds);
            f.Host.Step(1);
        }
        var result = bodies.Select(b => b.Entity.Position).ToList();
        result.Add(c.Entity.Position);
        return result;
    }

    [Fact]
    public void Two_hosts_with_the_same_seed_and_deltas_end_in_identical_positions()
    {
        var first = Scatter(7);
        var second = Scatter(7);
        // Compared without a tolerance, as the runs must match exactly; the run with another seed
        // shows that the seed matters at all.
        Assert.Equal(first, second);
        Assert.NotEqual(first, Scatter(8));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_notification_handler_is_logged_and_the_others_still_hear()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("box", new Vec3(0f, 1f, 0f));
        box.Entity.AddBehaviour(new Thrower());
        // Attached after Thrower, so its single entry shows that the exception did not cut the
        // notification short.
        var log = box.Entity.AddBehaviour(new ContactLog());
        f.Host.Step(60);
        Assert.Equal(["Collision:floor"], log.Events);
        Assert.Equal(1, f.Host.Log.ErrorCount);
    }
}
