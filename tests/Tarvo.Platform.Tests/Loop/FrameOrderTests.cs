/*
 * Fixes the order of work inside one host frame, and what happens to that order when objects
 * appear, vanish or throw. Small probe behaviours and a fixed step system write words into a
 * shared journal list, and a test steps the host and compares the whole list. Because the
 * comparison is exact, a callback that runs twice, too early or not at all fails it. One further
 * test covers the clamping of frame time.
 */
using Tarvo.Platform.Loop;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Tests.Loop;

public class FrameOrderTests
{
    private sealed class FixedStepProbe(List<string> journal) : IFixedStepSystem
    {
        public void Advance(float frameDelta) => journal.Add("physics");
    }

    /// <summary>Uses every step of a frame once, then destroys itself.</summary>
    private sealed class Everything(List<string> journal) : Behaviour
    {
        protected internal override void OnFirstFrame()
        {
            journal.Add("first");
            // The routine's body runs inside this call up to its first yield, which is why
            // "routine start" comes before "frame" in the first frame.
            StartRoutine(Body());
            // The task is discarded: the await hands control back here, and the rest runs later as
            // a continuation. A delay of 1 ms is shorter than a frame, so it falls due in the next
            // one.
            _ = Awaiting();
        }

        protected internal override void OnFrame() => journal.Add("frame");
        protected internal override void OnAfterFrame() => journal.Add("after");
        protected internal override void OnDestroy() => journal.Add("destroyed");

        private IEnumerator<Wait> Body()
        {
            journal.Add("routine start");
            yield return Wait.Frame;
            journal.Add("routine resumed");
            // Destroy only marks the entity. The routine goes on to its next line and OnAfterFrame
            // still runs, then OnDestroy comes at the end of the frame.
            Entity.Destroy();
            journal.Add("destroy asked");
        }

        private async Task Awaiting()
        {
            await Host.Delay(1);
            journal.Add("continuation");
        }
    }

    [Fact]
    public void A_frame_runs_physics_first_frame_frame_routines_continuations_after_frame_then_destroys()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        host.AddFixedStepSystem(new FixedStepProbe(journal));
        host.CreateEntity("e").AddBehaviour(new Everything(journal));

        host.Step(1);
        Assert.Equal(["physics", "first", "routine start", "frame", "after"], journal);

        journal.Clear();
        host.Step(1);
        Assert.Equal(["physics", "frame", "routine resumed", "destroy asked", "continuation", "after", "destroyed"], journal);

        journal.Clear();
        host.Step(1);
        // With the entity gone, only the fixed step system is left to write.
        Assert.Equal(["physics"], journal);
    }

    [Fact]
    public void Behaviours_enabled_during_a_frame_join_from_the_next_frame()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var spawner = host.CreateEntity("spawner");
        spawner.AddBehaviour(new Spawning(journal));

        host.Step(1);
        // Creation and enabling happen in the spawning frame itself, but none of the per-frame
        // callbacks do, not even OnAfterFrame, which was still to come when the behaviour was
        // added.
        Assert.Equal(["late.OnCreate", "late.OnEnable"], journal);
        journal.Clear();
        host.Step(1);
        Assert.Equal(["late.OnFirstFrame", "late.OnFrame", "late.OnAfterFrame"], journal);
    }

    private sealed class Spawning(List<string> journal) : Behaviour
    {
        private bool _done;

        protected internal override void OnFrame()
        {
            // Without this guard a new entity would be spawned in each frame and its entries would
            // mix with those of the first.
            if (_done) return;
            _done = true;
            Host.CreateEntity("late").AddBehaviour(new Recorder(journal, "late"));
        }
    }

    [Fact]
    public void Frame_delta_is_clamped_to_a_third_of_a_second_and_time_advances()
    {
        using var host = TestHosts.New();
        // The float literal selects the overload that takes seconds for one frame; an int argument
        // is a number of frames.
        host.Step(5f);
        Assert.Equal(1f / 3f, host.Time.DeltaTime);
        host.Step(0.1f);
        // The clamped value is what adds up: 0.3333 + 0.1 = 0.4333 s, not 5.1 s.
        Assert.Equal(1f / 3f + 0.1f, host.Time.Time, 5);
        Assert.Equal(2, host.Time.FrameCount);
    }

    private sealed class Faulty(List<string> journal, string label) : Behaviour
    {
        protected internal override void OnFrame()
        {
            // Written before the throw, so the journal also shows that the failing behaviour was
            // reached.
            journal.Add(label);
            if (label == "bad") throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var logged = new List<Platform.Services.LogEntry>();
        host.Log.MessageLogged += logged.Add;
        host.CreateEntity("a").AddBehaviour(new Faulty(journal, "bad"));
        host.CreateEntity("b").AddBehaviour(new Faulty(journal, "good"));

        host.Step(2);

        // "bad" appears again in the second frame: a throw costs the behaviour the rest of that
        // call but does not disable it.
        Assert.Equal(["bad", "good", "bad", "good"], journal);
        Assert.Equal(2, logged.Count);
        Assert.Contains("boom", logged[0].Message);
        Assert.Contains(nameof(Faulty), logged[0].StackTrace);
    }

    [Fact]
    public void A_throwing_routine_or_continuation_does_not_stop_the_others()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        // The Recorder gets a list of its own, so its callbacks stay out of the journal under
        // test.
        var b = host.CreateEntity("e").AddBehaviour(new Recorder([], "r"));
        b.StartRoutine(Throws());
        b.StartRoutine(Counts(journal));
        // Posted before any frame has run, so both callbacks wait in the queue until frame 1, the
        // throwing one ahead of the other.
        host.SyncContext.Post(_ => throw new InvalidOperationException("continuation"), null);
        host.SyncContext.Post(_ => journal.Add("second continuation"), null);

        host.Step(3);

        // Started at once, then resumed once per frame; the continuation runs after the routines of frame 1.
        Assert.Equal(["count", "count", "second continuation", "count", "count"], journal);
        // One error comes from the routine, which throws when first resumed, and one from the
        // posted callback.
        Assert.Equal(2, host.Log.ErrorCount);

        static IEnumerator<Wait> Throws()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("routine");
        }

        static IEnumerator<Wait> Counts(List<string> journal)
        {
            while (true)
            {
                journal.Add("count");
                yield return Wait.Frame;
            }
        }
    }
}
