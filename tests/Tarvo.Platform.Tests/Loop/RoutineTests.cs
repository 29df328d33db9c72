/*
 * Covers the life of a routine, from its start through waiting and resuming to its stop, and the
 * awaits that share the same loop. Bodies are local iterators that append to a log or bump a
 * counter, and the tests compare these after an exact number of frames. A whole-number Step runs
 * frames of 1/60 s, and the expected values rest on that. Routines resume in the order they were
 * started, which several tests depend on.
 */
using Tarvo.Platform.Loop;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Tests.Loop;

public class RoutineTests
{
    private sealed class Owner : Behaviour;

    /// <summary>
    /// The caller takes over the host and must dispose it, which the tests do with a using variable
    /// straight after the call.
    /// </summary>
    private static (Platform.Hosting.GameHost Host, Owner Owner) Setup()
    {
        var host = TestHosts.New();
        return (host, host.CreateEntity("owner").AddBehaviour(new Owner()));
    }

    [Fact]
    public void Starting_runs_at_once_up_to_the_first_wait()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var steps = new List<int>();
        owner.StartRoutine(Body());
        // No frame has run yet, so the first entry can only come from StartRoutine itself.
        Assert.Equal([1], steps);
        host.Step(1);
        Assert.Equal([1, 2], steps);

        IEnumerator<Wait> Body()
        {
            steps.Add(1);
            yield return Wait.Frame;
            steps.Add(2);
        }
    }

    [Fact]
    public void A_routine_started_in_an_ended_handle_reuses_it_and_a_running_or_foreign_handle_is_left_alone()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var other = host.CreateEntity("other").AddBehaviour(new Owner());
        var log = new List<string>();

        // Body logs one entry more than it waits, so "a" with one wait logs a0 here and a1 in the
        // first of the three frames, and is over well before the handle is used again.
        var first = owner.StartRoutine(Body("a", 1));
        host.Step(3);
        Assert.False(first.IsRunning);
        var second = owner.StartRoutine(Body("b", 2), first);
        Assert.Same(first, second);
        Assert.True(second.IsRunning);

        // Still running: a new handle, and both run on.
        var third = owner.StartRoutine(Body("c", 1), second);
        Assert.NotSame(second, third);
        // Another behaviour's ended routine is not taken over.
        var foreign = other.StartRoutine(Body("x", 0));
        Assert.False(foreign.IsRunning);
        Assert.NotSame(foreign, owner.StartRoutine(Body("d", 0), foreign));
        host.Step(3);
        Assert.False(second.IsRunning);
        Assert.False(third.IsRunning);
        // b0, c0, x0 and d0 are logged while starting, before any frame. The next frame resumes b
        // and then c, and the one after that has only b left.
        Assert.Equal(["a0", "a1", "b0", "c0", "x0", "d0", "b1", "c1", "b2"], log);

        // Stopped and restarted in the same frame (still in the loop's list): a new handle, run once.
        var fourth = owner.StartRoutine(Body("e", 3));
        // Stop ends the routine at once, but its entry is still in the running list. Taking the
        // handle over now would put it in that list twice, and the new body would be resumed twice
        // in a frame.
        fourth.Stop();
        var fifth = owner.StartRoutine(Body("f", 1), fourth);
        Assert.NotSame(fourth, fifth);
        host.Step(2);
        Assert.Equal(["e0", "f0", "f1"], log[^3..]);

        IEnumerator<Wait> Body(string name, int waits)
        {
            for (int i = 0; i <= waits; i++)
            {
                log.Add(name + i);
                // No yield after the last entry, so the routine ends in the step that logs it.
                if (i < waits) yield return Wait.Frame;
            }
        }
    }

    [Theory]
    [InlineData(0.5f, 30)]   // 30 frames of 1/60 s reach 0.5 s
    [InlineData(0.1f, 6)]
    [InlineData(0f, 1)]      // a zero wait still lasts one frame
    public void Seconds_waits_for_game_time(float seconds, int framesToResume)
    {
        var (host, owner) = Setup();
        using var _ = host;
        bool resumed = false;
        owner.StartRoutine(Body());
        // One frame short of the target, to catch a wait that ends early. For the zero wait this
        // is Step(0), which runs no frame.
        host.Step(framesToResume - 1);
        Assert.False(resumed);
        host.Step(1);
        Assert.True(resumed);

        IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(seconds);
            resumed = true;
        }
    }

    [Fact]
    public void Until_resumes_in_the_first_frame_the_condition_holds_and_For_waits_for_another_routine()
    {
        var (host, owner) = Setup();
        using var _ = host;
        bool open = false;
        var log = new List<string>();
        // Started before the routine that waits on it, so it is resumed first in each step.
        var inner = owner.StartRoutine(Inner());
        owner.StartRoutine(Outer());
        host.Step(3);
        Assert.Empty(log);
        open = true;
        host.Step(1);
        // The waiting routine was started later, so it sees the other finish in the same step.
        Assert.Equal(["inner done", "outer done"], log);

        IEnumerator<Wait> Inner()
        {
            yield return Wait.Until(() => open);
            log.Add("inner done");
        }

        IEnumerator<Wait> Outer()
        {
            yield return Wait.For(inner);
            log.Add("outer done");
        }
    }

    [Fact]
    public void A_routine_that_waits_for_one_it_started_later_resumes_in_the_step_that_one_ends()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var log = new List<string>();
        owner.StartRoutine(Outer());
        host.Step(1);
        Assert.Equal(["outer resumed", "inner started"], log);
        // The waiting routine comes first in the running order, yet it does not lose a frame.
        host.Step(1);
        Assert.Equal(["outer resumed", "inner started", "inner done", "outer done"], log);

        IEnumerator<Wait> Outer()
        {
            yield return Wait.Frame;
            log.Add("outer resumed");
            // Inner is started while this expression is evaluated, so "inner started" is logged in
            // the same step as "outer resumed", before Outer begins to wait.
            yield return Wait.For(owner.StartRoutine(Inner()));
            log.Add("outer done");
        }

        IEnumerator<Wait> Inner()
        {
            log.Add("inner started");
            yield return Wait.Frame;
            log.Add("inner done");
        }
    }

    [Fact]
    public void Routines_stop_with_their_owner_with_stop_all_and_with_their_handle()
    {
        var (host, owner) = Setup();
        using var _ = host;
        int a = 0, b = 0, c = 0;
        var other = host.CreateEntity("other").AddBehaviour(new Owner());
        var ra = owner.StartRoutine(Count(() => a++));
        var rb = other.StartRoutine(Count(() => b++));
        var rc = other.StartRoutine(Count(() => c++));
        // Each counter ticks once on starting and once a frame, so all three stand at 3 here.
        host.Step(2);

        owner.Entity.Destroy();
        // The handle's Stop works at once, unlike the destruction asked for above, so c stays at 3
        // while a reaches 4.
        rc.Stop();
        host.Step(1);              // destroyed at the end of this frame: a still counts once
        Assert.Equal((4, 4, 3), (a, b, c));
        host.Step(2);
        // Only b still runs, and two more frames take it from 4 to 6.
        Assert.Equal((4, 6, 3), (a, b, c));
        Assert.False(ra.IsRunning);
        Assert.False(rc.IsRunning);

        other.StopAllRoutines();
        host.Step(2);
        Assert.Equal(6, b);
        Assert.False(rb.IsRunning);

        static IEnumerator<Wait> Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return Wait.Frame;
            }
        }
    }

    [Fact]
    public void A_stopped_routine_runs_its_finally_blocks()
    {
        var (host, owner) = Setup();
        using var _ = host;
        bool cleaned = false;
        var r = owner.StartRoutine(Body());
        // The body is suspended inside its try block. Ending an iterator there runs its finally,
        // and the check follows without a step, so the cleanup must happen within Stop.
        r.Stop();
        Assert.True(cleaned);

        IEnumerator<Wait> Body()
        {
            try
            {
                yield return Wait.Frame;
            }
            finally
            {
                cleaned = true;
            }
        }
    }

    [Fact]
    public void Delay_of_zero_is_no_wait_and_other_delays_count_game_time()
    {
        var (host, _) = Setup();
        using var __ = host;
        Assert.True(host.Delay(0).IsCompleted);
        var t = host.Delay(100);
        host.Step(5);              // 83 ms
        Assert.False(t.IsCompleted);
        host.Step(1);              // 100 ms
        Assert.True(t.IsCompleted);
    }

    private sealed class AsyncUser : Behaviour
    {
        public readonly List<(string What, int Thread, int Frame)> Seen = new();

        public async Task Run()
        {
            await Host.Delay(50);
            Seen.Add(("after delay", Environment.CurrentManagedThreadId, Time.FrameCount));
            // Posts the rest of the method to the current context, here the loop's, instead of
            // going straight on, so the next entry belongs to the following frame.
            await Task.Yield();
            Seen.Add(("after yield", Environment.CurrentManagedThreadId, Time.FrameCount));
        }

        protected internal override void OnFirstFrame() => _ = Run();
    }

    [Fact]
    public void Awaited_continuations_resume_on_the_loop_thread_in_frame_order()
    {
        using var host = TestHosts.New();
        var user = host.CreateEntity("u").AddBehaviour(new AsyncUser());
        host.Step(6);
        // Step runs the frames on the calling thread, so the test's own thread is the one the
        // continuations must report.
        int loopThread = Environment.CurrentManagedThreadId;
        // Started at 16.7 ms, due at 66.7 ms: frame 4. A yield waits for the next frame.
        Assert.Equal([("after delay", loopThread, 4), ("after yield", loopThread, 5)], user.Seen);
    }

    [Fact]
    public void Work_started_on_the_loop_from_outside_a_frame_resumes_on_the_loop_in_the_frame_its_delay_falls_due()
    {
        using var host = TestHosts.New();
        // Kept so that the finally block can put it back; otherwise the thread would go on without
        // the test runner's context.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);   // no frame is running: no loop context
        try
        {
            int? thread = null, frame = null;
            // Waiting is passed as a function, not called here. An await captures the context
            // current at that moment, and a direct call would find none and have no tie to the
            // loop.
            var task = host.StartTask(Waiting);
            host.Step(2);
            // Two frames make 33 ms, short of the 50 ms delay.
            Assert.Null(thread);
            host.Step(1);                                         // 50 ms
            Assert.True(task.IsCompleted);
            Assert.Equal((Environment.CurrentManagedThreadId, 3), (thread, frame));

            async Task Waiting()
            {
                await host.Delay(50);
                thread = Environment.CurrentManagedThreadId;
                frame = host.Time.FrameCount;
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
