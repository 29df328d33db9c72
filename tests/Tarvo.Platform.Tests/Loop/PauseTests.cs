/*
 * Shows that pausing the host freezes game time and what depends on it, while pointer input still
 * reaches the UI. The test runs for a while, pauses, compares a snapshot taken before and after 60
 * steps, then resumes through a button's click handler.
 */
using Tarvo.Platform.Loop;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.Platform.Tests.Loop;

public class PauseTests
{
    private sealed class Ticker : Behaviour
    {
        public int Frames, RoutineSteps;

        protected internal override void OnFirstFrame() => StartRoutine(Count());

        protected internal override void OnFrame() => Frames++;

        private IEnumerator<Wait> Count()
        {
            while (true)
            {
                RoutineSteps++;
                // At 1/60 s a frame, the routine advances about every sixth frame.
                yield return Wait.Seconds(0.1f);
            }
        }
    }

    [Fact]
    public void A_paused_host_keeps_game_time_physics_behaviours_routines_and_delays_still_but_its_buttons_answer()
    {
        using var host = TestHosts.Create();
        var ticker = host.CreateEntity("Ticker").AddBehaviour(new Ticker());
        var ball = host.CreateEntity("Ball");
        ball.Position = new Vec3(0f, 10f, 0f);
        ball.AddBehaviour(new BoxCollider());
        ball.AddBehaviour(new RigidBody());
        // 500 ms are 30 frames. Twenty pass before the pause, so ten are left, and 60 paused steps
        // would complete the delay if game time leaked through.
        var delay = host.Delay(500);
        var canvas = TestHosts.AddCanvas(host);
        var button = TestHosts.AddRect(canvas, "Resume", 100, 100, 200, 100).AddBehaviour(new Button());
        button.OnClick += () => host.Paused = false;
        host.Step(20);

        host.Paused = true;
        var (time, frame, frames, steps, y) = (host.Time.Time, host.Time.FrameCount, ticker.Frames, ticker.RoutineSteps, ball.Position.Y);
        host.Step(60);
        Assert.Equal((time, frame, frames, steps, y), (host.Time.Time, host.Time.FrameCount, ticker.Frames, ticker.RoutineSteps, ball.Position.Y));
        Assert.False(delay.IsCompleted);

        TestHosts.Pointer(host, 150, 150, true);
        TestHosts.Pointer(host, 150, 150, false);
        Assert.False(host.Paused);
        // Thirty frames cover the ten the delay still needs and several 0.1 s waits.
        host.Step(30);
        Assert.True(ticker.Frames > frames && ticker.RoutineSteps > steps && ball.Position.Y < y);
        Assert.True(delay.IsCompleted);
    }
}
