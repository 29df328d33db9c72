using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Loop;

/// <summary>Starts routines and resumes them once per frame, in the order they were started.</summary>
internal sealed class RoutineRunner
{
    private readonly GameHost _host;
    private readonly List<Routine> _routines = new();

    public RoutineRunner(GameHost host) => _host = host;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator<Wait> body, Routine? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.Exists) throw new InvalidOperationException($"{owner} no longer exists and cannot start a routine.");
        Routine r;
        if (reuse is { IsRunning: false, Listed: false, Executing: false } && reuse.Owner == owner)
        {
            r = reuse;
            r.Restart(body);
        }
        else r = new Routine(owner, body);
        // Starting runs the routine at once, up to its first wait.
        if (Advance(r))
        {
            r.Listed = true;
            _routines.Add(r);
        }
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        var list = _routines;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Owner == owner) list[i].Stop();
    }

    /// <summary>
    /// Resumes every routine whose wait is over, each at most once. Routines started during the step
    /// wait for the next frame; one waiting for a routine that ends during the step resumes in it.
    /// </summary>
    public void Step()
    {
        var list = _routines;
        int count = list.Count;
        int frame = _host.Time.FrameCount;
        float now = _host.Time.Time;
        bool ended = false;
        for (int i = 0; i < count; i++)
        {
            var r = list[i];
            if (!r.IsRunning) continue;
            if (!r.Owner.Exists) { r.Stop(); continue; }
            if (r.WaitFrame >= frame || !IsOver(r, now)) continue;
            ended |= !Advance(r);
        }
        // A routine that waits for another resumes in the step the other ends, even when it comes
        // first in the list: a chain of routines, each waiting for the next, is not a frame per link.
        while (ended)
        {
            ended = false;
            for (int i = 0; i < count; i++)
            {
                var r = list[i];
                if (!r.IsRunning || r.WaitFrame >= frame || r.Current.Kind != WaitKind.Routine || r.Current.Other!.IsRunning) continue;
                if (!r.Owner.Exists) { r.Stop(); continue; }
                ended |= !Advance(r);
            }
        }
        int keep = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsRunning) list[keep++] = r;
            else r.Listed = false;
        }
        list.RemoveRange(keep, list.Count - keep);
    }

    private static bool IsOver(Routine r, float now)
    {
        var w = r.Current;
        switch (w.Kind)
        {
            case WaitKind.Frame: return true;
            case WaitKind.Seconds: return now >= r.WaitUntilTime;
            case WaitKind.Until:
                try
                {
                    return w.Condition!();
                }
                catch (Exception ex)
                {
                    r.Owner.Host.Log.Exception(ex, $"The wait condition of a routine of {r.Owner} failed");
                    r.Stop();
                    return false;
                }
            case WaitKind.Routine: return !w.Other!.IsRunning;
            default: return true;
        }
    }

    // Runs the body to its next wait; false when it has ended (or failed).
    private bool Advance(Routine r)
    {
        bool more;
        r.Executing = true;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            _host.Log.Exception(ex, $"A routine of {r.Owner} failed");
            more = false;
        }
        finally
        {
            r.Executing = false;
        }
        if (!more || !r.IsRunning)
        {
            // A routine that stopped itself while running is disposed only now that it has returned.
            r.Stop();
            r.DisposeBody();
            return false;
        }
        r.Current = r.Body.Current;
        r.WaitFrame = _host.Time.FrameCount;
        r.WaitUntilTime = _host.Time.Time + r.Current.Duration;
        return true;
    }
}
