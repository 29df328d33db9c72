/*
 * Checks that CallbackList loses no change when several threads edit it at once, and that a
 * snapshot is unaffected by later edits. The first test compares the final contents, and the order
 * within each thread, with what was added; the second works on one thread.
 */
using Tarvo.Events;

namespace Tarvo.Game.Tests.Core;

public class CallbackListTests
{
    [Fact]
    public void Threads_that_subscribe_and_unsubscribe_at_once_lose_no_change()
    {
        const int Threads = 8, PerThread = 500;
        var list = new CallbackList<Action>();
        var keep = new Action[Threads * PerThread];
        var drop = new Action[Threads * PerThread];
        for (int i = 0; i < keep.Length; i++)
        {
            // The copy gives each pair of lambdas its own closure. Capturing i would share one
            // closure, making all the keep delegates equal to each other.
            int n = i;
            keep[i] = () => _ = n;
            drop[i] = () => _ = -n;
        }

        // Holds the threads until all eight are ready, so that their edits overlap.
        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = t * PerThread; i < (t + 1) * PerThread; i++)
            {
                list.Add(keep[i]);
                list.Add(drop[i]);
                list.Remove(drop[i]);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var snapshot = list.Snapshot().ToArray();
        // Comparing sets alone would miss a callback that is held twice, so the length is checked
        // too.
        Assert.Equal(keep.Length, snapshot.Length);
        Assert.Equal(keep.ToHashSet(), snapshot.ToHashSet());
        // Each thread's own additions stay in the order it made them.
        var indexOf = keep.Select((c, i) => (c, i)).ToDictionary(p => p.c, p => p.i);
        for (int t = 0; t < Threads; t++)
        {
            // Integer division finds the owning thread: index 1250 / 500 is thread 2, which added
            // 1000 to 1499.
            var mine = snapshot.Where(c => indexOf[c] / PerThread == t).ToArray();
            Assert.Equal(keep.Skip(t * PerThread).Take(PerThread), mine);
        }
    }

    [Fact]
    public void A_snapshot_taken_before_a_change_keeps_what_it_held()
    {
        var list = new CallbackList<Action<int>>();
        Action<int> a = _ => { }, b = _ => { };
        list.Add(a);
        var before = list.Snapshot();
        list.Add(b);
        list.Remove(a);
        Assert.Equal([a], before.ToArray());
        Assert.Equal([b], list.Snapshot().ToArray());
        // Adding null must leave the length at one.
        list.Add(null);
        Assert.Equal(1, list.Snapshot().Length);
    }
}
