using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Loop;

/// <summary>
/// A frame-driven routine: an iterator of <see cref="Wait"/>s resumed by the frame loop. It belongs
/// to the behaviour that started it and stops when that behaviour or its entity is destroyed.
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    internal IEnumerator<Wait> Body { get; private set; }

    /// <summary>In the runner's list (until the step after it has ended).</summary>
    internal bool Listed;

    internal Wait Current;
    internal int WaitFrame;
    internal float WaitUntilTime;

    /// <summary>True until the routine has run to its end, failed or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal bool Executing;
    private bool _disposed;

    /// <summary>Stops the routine; it is not resumed again. Stopping a finished routine does nothing.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (!Executing) DisposeBody();
    }

    internal void Finish() => IsRunning = false;

    /// <summary>An ended routine, out of the runner's list, takes a new body.</summary>
    internal void Restart(IEnumerator<Wait> body)
    {
        Body = body;
        Current = default;
        WaitFrame = 0;
        WaitUntilTime = 0f;
        IsRunning = true;
        Executing = false;
        _disposed = false;
    }

    // Runs the iterator's finally blocks.
    internal void DisposeBody()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Body.Dispose();
        }
        catch (Exception ex)
        {
            Owner.Host.Log.Exception(ex, $"Stopping a routine of {Owner} failed");
        }
    }
}
