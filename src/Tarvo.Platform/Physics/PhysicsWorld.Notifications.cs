using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<TriggerPass.TriggerEvent> _triggerEventsRunning = new();
    private readonly List<PendingCollision> _collisionsRunning = new();
    private readonly List<ControllerHit> _controllerHits = new();
    private readonly Stack<List<ControllerHit>> _hitBuffers = new();

    private static readonly Action<Behaviour, Collider> TriggerEnter = static (b, other) => b.OnTriggerEnter(other);
    private static readonly Action<Behaviour, Collider> TriggerExit = static (b, other) => b.OnTriggerExit(other);
    private static readonly Action<Behaviour, Collision> CollisionEnter = static (b, collision) => b.OnCollisionEnter(collision);
    private static readonly Action<Behaviour, ControllerHit> ControllerHitMoment = static (b, hit) => b.OnControllerHit(hit);

    private static readonly Comparison<PendingCollision> CollisionOrder = static (x, y) =>
    {
        int c = Math.Min(x.A.Id, x.B.Id).CompareTo(Math.Min(y.A.Id, y.B.Id));
        return c != 0 ? c : Math.Max(x.A.Id, x.B.Id).CompareTo(Math.Max(y.A.Id, y.B.Id));
    };

    /// <summary>Trigger exits and enters, then collision enters, each to both sides and their bodies' entities.</summary>
    private void DispatchNotifications()
    {
        var triggerEvents = _triggers.Events;
        if (triggerEvents.Count > 0)
        {
            // Handlers may end more overlaps (disabling colliders): those wait for the next step.
            _triggerEventsRunning.AddRange(triggerEvents);
            triggerEvents.Clear();
            foreach (var ev in _triggerEventsRunning)
            {
                var moment = ev.Enter ? TriggerEnter : TriggerExit;
                string name = ev.Enter ? "OnTriggerEnter" : "OnTriggerExit";
                Send(ev.A.Entity, ev.BodyA, ev.B, moment, name);
                Send(ev.B.Entity, ev.BodyB, ev.A, moment, name);
            }
            _triggerEventsRunning.Clear();
        }
        if (_pendingCollisions.Count > 0)
        {
            // Jitter2 finds new contacts in the order of its pair table, whose hashing is seeded anew
            // in every process: in collider order, a handler that acts on the first contact of a
            // step (a landing piece takes the stage of what it lands on) does the same in every run.
            if (_pendingCollisions.Count > 1) _pendingCollisions.Sort(CollisionOrder);
            _collisionsRunning.AddRange(_pendingCollisions);
            _pendingCollisions.Clear();
            foreach (var c in _collisionsRunning)
            {
                // The normal points from A toward B.
                var toA = new Collision(c.B, c.Point, -c.Normal, c.VelocityB - c.VelocityA);
                var toB = new Collision(c.A, c.Point, c.Normal, c.VelocityA - c.VelocityB);
                Send(c.A.Entity, c.BodyA, toA, CollisionEnter, "OnCollisionEnter");
                Send(c.B.Entity, c.BodyB, toB, CollisionEnter, "OnCollisionEnter");
            }
            _collisionsRunning.Clear();
        }
    }

    /// <summary>To the entity itself, then to the entity of its rigid body when that is another.</summary>
    private void Send<T>(Entity self, Entity? body, T payload, Action<Behaviour, T> moment, string name)
    {
        Deliver(self, payload, moment, name);
        if (body is not null && body != self) Deliver(body, payload, moment, name);
    }

    /// <summary>To every enabled behaviour of the entity; a handler that throws is logged and the others still hear.</summary>
    private void Deliver<T>(Entity e, T payload, Action<Behaviour, T> moment, string name)
    {
        if (!e.Exists) return;
        var list = e.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsLiveEnabled || b.IsDestroyed) continue;
            try
            {
                moment(b, payload);
            }
            catch (Exception ex)
            {
                _host.Log.Exception(ex, $"{name} of {b} failed");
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
        foreach (var hit in hits)
            Deliver(controller.Entity, hit, ControllerHitMoment, "OnControllerHit");
        hits.Clear();
        _hitBuffers.Push(hits);
    }
}
