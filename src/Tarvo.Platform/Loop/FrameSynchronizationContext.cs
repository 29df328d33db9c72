using Tarvo.Platform.Services;

namespace Tarvo.Platform.Loop;

/// <summary>
/// The frame loop's synchronisation context: continuations of awaited tasks are queued here and
/// run on the loop thread in step 4 of the frame. Work posted while the queue is being run waits
/// for the next frame, so a task that yields in a loop yields once per frame.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly Log _log;
    private readonly object _gate = new();
    // Sized for a busy frame at once: a queue that grows in play is a first-use pause.
    private Queue<(SendOrPostCallback Callback, object? State)> _queue = new(32);
    private Queue<(SendOrPostCallback Callback, object? State)> _running = new(32);

    internal FrameSynchronizationContext(Log log) => _log = log;

    /// <summary>Thread the loop runs on; set while a frame is being stepped.</summary>
    internal int LoopThreadId { get; set; } = -1;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == LoopThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Post(s => { try { d(s); } finally { done.Set(); } }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    internal int Pending
    {
        get { lock (_gate) return _queue.Count; }
    }

    /// <summary>Runs what was queued before this call; an exception is logged and the next item runs.</summary>
    internal void RunPending()
    {
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            (_queue, _running) = (_running, _queue);
        }
        while (_running.Count > 0)
        {
            var (callback, state) = _running.Dequeue();
            try
            {
                callback(state);
            }
            catch (Exception ex)
            {
                _log.Exception(ex, "An awaited continuation failed");
            }
        }
    }
}
