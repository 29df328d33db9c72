/*
 * Raises a real event channel and compares the names its callbacks write to _calls, which pins
 * down order, duplicates, removal and failure. xUnit makes a new instance of the class for each
 * test, so the list starts empty, while the channel is static and keeps its subscribers between
 * tests. Subscribed therefore returns a scope that takes its callbacks off again on disposal, also
 * when an assertion throws. Callbacks added outside such a scope have to be removed by the test
 * itself.
 */
using Tarvo.GameLoop;

namespace Tarvo.Game.Tests.Core;

/// <summary>Subscribe, unsubscribe and raise as every channel does them, shown on the level-start channel.</summary>
[Collection(ProcessWideCollection.Name)]
public class ChannelSemanticsTests
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// Two calls with the same name give unequal callbacks, because each call creates its own
    /// closure; keep the result in a variable to unsubscribe it later.
    /// </summary>
    private Action Record(string name) => () => _calls.Add(name);

    [Fact]
    public void Callbacks_run_in_subscription_order()
    {
        Action a = Record("A"), b = Record("B"), c = Record("C");
        using (Subscribed(a, b, c)) LevelStartEventChannel.InvokeEvent();
        Assert.Equal(["A", "B", "C"], _calls);
    }

    [Fact]
    public void A_callback_subscribed_twice_runs_twice_until_one_unsubscribe_leaves_one()
    {
        var a = Record("A");
        using (Subscribed(a, a))
        {
            LevelStartEventChannel.InvokeEvent();
            // Two entries ran in the first raise and one is left for the second, which gives three
            // calls in all.
            LevelStartEventChannel.OnLevelStart -= a;
            LevelStartEventChannel.InvokeEvent();
            LevelStartEventChannel.OnLevelStart += a; // so that leaving the scope removes two again
        }
        Assert.Equal(["A", "A", "A"], _calls);
    }

    [Fact]
    public void Unsubscribing_removes_the_last_equal_entry()
    {
        Action a = Record("A"), b = Record("B");
        using (Subscribed(a, b, a))
        {
            // The entries A, B, A lose the last A and leave A, B; removing the first one would
            // leave B, A and fail the assertion.
            LevelStartEventChannel.OnLevelStart -= a;
            LevelStartEventChannel.InvokeEvent();
            LevelStartEventChannel.OnLevelStart += a;
        }
        Assert.Equal(["A", "B"], _calls);
    }

    [Fact]
    public void A_fresh_callback_for_the_same_receiver_and_method_unsubscribes()
    {
        var receiver = new Receiver(_calls);
        LevelStartEventChannel.OnLevelStart += receiver.OnLevelStart;
        // This conversion makes a second delegate object, which matches the first because
        // delegates compare by target and method.
        LevelStartEventChannel.OnLevelStart -= receiver.OnLevelStart;
        // Removing a callback that is not in the list must neither throw nor disturb the raise
        // that follows.
        LevelStartEventChannel.OnLevelStart -= Record("never subscribed");
        LevelStartEventChannel.InvokeEvent();
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_callback_that_unsubscribes_itself_runs_once_and_those_after_it_still_run()
    {
        Action? self = null;
        self = () =>
        {
            _calls.Add("self");
            // The lambda reads the variable when it runs, by which time it holds the lambda
            // itself. Disposal removes it a second time, which does nothing.
            LevelStartEventChannel.OnLevelStart -= self;
        };
        var after = Record("after");
        using (Subscribed(Record("before"), self, after))
        {
            LevelStartEventChannel.InvokeEvent();
            LevelStartEventChannel.InvokeEvent();
        }
        Assert.Equal(["before", "self", "after", "before", "after"], _calls);
    }

    [Fact]
    public void A_callback_subscribed_during_a_raise_first_runs_in_the_next_raise()
    {
        var late = Record("late");
        bool added = false;
        Action adder = () =>
        {
            _calls.Add("adder");
            // The adder runs in both raises, so without this flag it would subscribe the late
            // callback twice.
            if (added) return;
            added = true;
            LevelStartEventChannel.OnLevelStart += late;
        };
        using (Subscribed(adder))
        {
            try
            {
                LevelStartEventChannel.InvokeEvent();
                LevelStartEventChannel.InvokeEvent();
            }
            finally
            {
                // The late callback is not part of the scope's array, so it needs its own removal,
                // even when a raise throws.
                LevelStartEventChannel.OnLevelStart -= late;
            }
        }
        Assert.Equal(["adder", "adder", "late"], _calls);
    }

    [Fact]
    public void A_failing_callback_ends_the_raise_and_its_error_reaches_the_raiser()
    {
        Action fails = () => throw new InvalidOperationException("boom");
        using (Subscribed(Record("A"), fails, Record("C")))
        {
            // A has already run when the error is thrown, and C is never reached, which is why the
            // log ends at A.
            var ex = Assert.Throws<InvalidOperationException>(LevelStartEventChannel.InvokeEvent);
            Assert.Equal("boom", ex.Message);
        }
        Assert.Equal(["A"], _calls);
    }

    /// <summary>Subscribes the callbacks in order; disposing unsubscribes each of them once.</summary>
    private static Subscription Subscribed(params Action[] callbacks)
    {
        foreach (var c in callbacks) LevelStartEventChannel.OnLevelStart += c;
        return new Subscription(callbacks);
    }

    private sealed class Subscription(Action[] callbacks) : IDisposable
    {
        public void Dispose()
        {
            foreach (var c in callbacks) LevelStartEventChannel.OnLevelStart -= c;
        }
    }

    /// <summary>
    /// A named method on an object lets a test build an equal callback twice, which the closures
    /// from Record cannot do.
    /// </summary>
    private sealed class Receiver(List<string> calls)
    {
        public void OnLevelStart() => calls.Add("receiver");
    }
}
