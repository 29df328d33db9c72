/*
 * Queues entities and behaviours for destruction and carries it out in Flush, so they stay
 * attached until the frame ends. Flush first moves delayed entities that are due into the queue,
 * then drains behaviours ahead of entities until both queues are empty. DestroyNow handles a whole
 * hierarchy in a fixed order: mark as destroying, run OnDisable and OnDestroy, detach, mark as
 * destroyed. Those moments therefore still see the hierarchy in place.
 */
using Tarvo.Platform.Hosting;

namespace Tarvo.Platform.Scenes;

/// <summary>
/// Deferred destruction: what is destroyed during a frame goes away at the end of that frame,
/// or after a delay of game time.
/// </summary>
internal sealed class Destroyer
{
    private readonly GameHost _host;
    private readonly List<Entity> _pendingEntities = new();
    private readonly List<Behaviour> _pendingBehaviours = new();
    private readonly List<(Entity Entity, float Time)> _delayed = new();

    public Destroyer(GameHost host) => _host = host;

    public void Destroy(Entity e, float delaySeconds)
    {
        if (!e.Exists) return;
        if (delaySeconds > 0f)
        {
            // A waiting entity is not marked as destroying, so a Destroy without delay can still
            // remove it sooner. A delay of 2 asked for at time 10 ends in the first Flush at time
            // 12 or later.
            _delayed.Add((e, _host.Time.Time + delaySeconds));
            return;
        }
        if (e.IsDestroying) return;
        e.IsDestroying = true;
        _pendingEntities.Add(e);
    }

    public void Destroy(Behaviour b)
    {
        if (!b.Exists || b.IsDestroying) return;
        b.IsDestroying = true;
        _pendingBehaviours.Add(b);
    }

    /// <summary>Runs at the end of every frame.</summary>
    public void Flush()
    {
        if (_delayed.Count > 0)
        {
            float now = _host.Time.Time;
            for (int i = 0; i < _delayed.Count; i++)
            {
                var (e, t) = _delayed[i];
                if (t > now) continue;
                // Stepping i back keeps the entry that slides into this slot from being skipped.
                _delayed.RemoveAt(i--);
                Destroy(e, 0f);
            }
        }
        // Destroying may ask for more destruction (OnDestroy destroying a neighbour): drain fully.
        while (_pendingBehaviours.Count > 0 || _pendingEntities.Count > 0)
        {
            if (_pendingBehaviours.Count > 0)
            {
                // OnDisable and OnDestroy may call Destroy, which adds to this list, so the loop
                // runs over a copy and the additions wait for the next turn.
                var bs = _pendingBehaviours.ToArray();
                _pendingBehaviours.Clear();
                foreach (var b in bs) DestroyBehaviourNow(b);
            }
            if (_pendingEntities.Count > 0)
            {
                var es = _pendingEntities.ToArray();
                _pendingEntities.Clear();
                foreach (var e in es) DestroyNow(e);
            }
        }
    }

    /// <summary>Destroys a hierarchy at once (scene unload, host shutdown, end of frame).</summary>
    public void DestroyNow(Entity e)
    {
        if (!e.Exists) return;
        // Marked before any moment runs, so that a Destroy call from inside one does not queue
        // part of this hierarchy again.
        MarkDestroying(e);
        RunExitMoments(e);
        e.DetachFromParentForDestroy();
        MarkDestroyed(e);
    }

    private void DestroyBehaviourNow(Behaviour b)
    {
        // Its entity may have been destroyed since it was queued; its last moments have then
        // already run.
        if (b.IsDestroyed) return;
        _host.Activation.Disable(b);
        if (b.IsCreated) _host.Activation.Call(b, static x => x.OnDestroy(), "OnDestroy");
        b.IsDestroyed = true;
        _host.Routines.StopAll(b);
        b.Entity.RemoveBehaviour(b);
    }

    private static void MarkDestroying(Entity e)
    {
        e.IsDestroying = true;
        foreach (var c in e.ChildList) MarkDestroying(c);
    }

    private void RunExitMoments(Entity e)
    {
        var list = e.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed) continue;
            b.IsDestroying = true;
            _host.Activation.Disable(b);
            if (b.IsCreated) _host.Activation.Call(b, static x => x.OnDestroy(), "OnDestroy");
        }
        // OnDestroy may reparent children away; walk a copy.
        var children = e.ChildList.ToArray();
        // A child that has moved to another parent is skipped here and, being out of ChildList, by
        // MarkDestroyed too.
        foreach (var c in children)
            if (c.Exists && c.Parent == e) RunExitMoments(c);
    }

    private void MarkDestroyed(Entity e)
    {
        e.State = EntityState.Destroyed;
        foreach (var b in e.Behaviours)
        {
            b.IsDestroyed = true;
            _host.Routines.StopAll(b);
        }
        foreach (var c in e.ChildList) MarkDestroyed(c);
    }
}
