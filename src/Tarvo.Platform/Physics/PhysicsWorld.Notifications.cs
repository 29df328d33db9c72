using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<TriggerEvent> _triggerEventsRunning = new();
    private readonly List<PendingCollision> _collisionsRunning = new();
    private readonly List<ControllerHit> _controllerHits = new();
    private readonly Stack<List<ControllerHit>> _hitBuffers = new();

    /// <summary>Trigger exits and enters, then collision enters, each to both sides and their bodies' entities.</summary>
    private void DispatchNotifications()
    {
        if (_triggerEvents.Count > 0)
        {
            // Handlers may end more overlaps (disabling colliders): those wait for the next step.
            _triggerEventsRunning.AddRange(_triggerEvents);
            _triggerEvents.Clear();
            foreach (var ev in _triggerEventsRunning)
            {
                SendTrigger(ev.A.Entity, ev.BodyA, ev.B, ev.Enter);
                SendTrigger(ev.B.Entity, ev.BodyB, ev.A, ev.Enter);
            }
            _triggerEventsRunning.Clear();
        }
        if (_pendingCollisions.Count > 0)
        {
            _collisionsRunning.AddRange(_pendingCollisions);
            _pendingCollisions.Clear();
            foreach (var c in _collisionsRunning)
            {
                // The normal points from A toward B.
                var toA = new Collision(c.B, c.Point, -c.Normal, c.VelocityB - c.VelocityA);
                var toB = new Collision(c.A, c.Point, c.Normal, c.VelocityA - c.VelocityB);
                SendCollision(c.A.Entity, c.BodyA, toA);
                SendCollision(c.B.Entity, c.BodyB, toB);
            }
            _collisionsRunning.Clear();
        }
    }

    private void SendTrigger(Entity self, Entity? body, Collider other, bool enter)
    {
        DeliverTrigger(self, other, enter);
        if (body is not null && body != self) DeliverTrigger(body, other, enter);
    }

    private void DeliverTrigger(Entity e, Collider other, bool enter)
    {
        if (!e.Exists) return;
        var list = e.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsLiveEnabled || b.IsDestroyed) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                _host.Log.Exception(ex, $"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {b} failed");
            }
        }
    }

    private void SendCollision(Entity self, Entity? body, Collision collision)
    {
        DeliverCollision(self, collision);
        if (body is not null && body != self) DeliverCollision(body, collision);
    }

    private void DeliverCollision(Entity e, Collision collision)
    {
        if (!e.Exists) return;
        var list = e.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsLiveEnabled || b.IsDestroyed) continue;
            try
            {
                b.OnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                _host.Log.Exception(ex, $"OnCollisionEnter of {b} failed");
            }
        }
    }

    /// <summary>Hands the hits of the move that just ended to the behaviours on the controller's entity.</summary>
    internal void DeliverControllerHits(CharacterController controller)
    {
        if (_controllerHits.Count == 0) return;
        // A handler may move the controller again: take this move's hits first.
        var hits = _hitBuffers.Count > 0 ? _hitBuffers.Pop() : new List<ControllerHit>();
        hits.AddRange(_controllerHits);
        _controllerHits.Clear();
        var list = controller.Entity.Behaviours;
        foreach (var hit in hits)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.IsLiveEnabled || b.IsDestroyed) continue;
                try
                {
                    b.OnControllerHit(hit);
                }
                catch (Exception ex)
                {
                    _host.Log.Exception(ex, $"OnControllerHit of {b} failed");
                }
            }
        }
        hits.Clear();
        _hitBuffers.Push(hits);
    }
}
