namespace Tarvo.Platform.Loop;

/// <summary>Game-time delays for asynchronous tasks: they complete on the loop, in step 4 of a frame.</summary>
internal sealed class DelayScheduler
{
    private readonly GameTime _time;
    private readonly List<(double Due, long Order, TaskCompletionSource Source)> _timers = new(16);
    private long _order;

    public DelayScheduler(GameTime time) => _time = time;

    public int Count => _timers.Count;

    /// <summary>A task that completes once <paramref name="milliseconds"/> of game time have passed; 0 or less is no wait at all.</summary>
    public Task Delay(int milliseconds, CancellationToken cancellation = default)
    {
        if (milliseconds <= 0) return Task.CompletedTask;
        if (cancellation.IsCancellationRequested) return Task.FromCanceled(cancellation);
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _timers.Add((_time.TimeAsDouble + milliseconds / 1000.0, _order++, tcs));
        if (cancellation.CanBeCanceled) cancellation.Register(() => tcs.TrySetCanceled(cancellation));
        return tcs.Task;
    }

    /// <summary>Completes every delay that is due, earliest first.</summary>
    public void CompleteDue()
    {
        if (_timers.Count == 0) return;
        double now = _time.TimeAsDouble + 1e-9;
        List<(double Due, long Order, TaskCompletionSource Source)>? due = null;
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Due > now) continue;
            (due ??= new()).Add(_timers[i]);
            _timers.RemoveAt(i--);
        }
        if (due is null) return;
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var d in due) d.Source.TrySetResult();
    }
}
