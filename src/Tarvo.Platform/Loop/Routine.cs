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

    internal IEnumerator<Wait> Body { get; }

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
