using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Tarvo.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Action<Arbiter> _beginCollide;
    private readonly List<PendingCollision> _pendingCollisions = new();
    private readonly HashSet<long> _ignored = new();
    private readonly List<Arbiter> _arbiterBuffer = new();
    private Arbiter? _lastArbiter;

    private readonly record struct PendingCollision(Collider A, Collider B, Entity? BodyA, Entity? BodyB, Vec3 Point, Vec3 Normal, Vec3 VelocityA, Vec3 VelocityB);

    /// <summary>
    /// Makes two colliders pass through each other (no contacts, no trigger notifications, the
    /// controller is not blocked), or collide again. Lasts until undone or one of them is destroyed.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) throw new ArgumentException($"{a} cannot ignore itself.", nameof(b));
        if (a.Host.Physics != this || b.Host.Physics != this) throw new ArgumentException("Both colliders must belong to this physics world.");
        EnsureId(a);
        EnsureId(b);
        long key = PairKey(a, b);
        if (ignore)
        {
            if (!_ignored.Add(key)) return;
            (a.IgnorePartners ??= new()).Add(b);
            (b.IgnorePartners ??= new()).Add(a);
            RemoveContactsBetween(a, b);
        }
        else
        {
            if (!_ignored.Remove(key)) return;
            a.IgnorePartners?.Remove(b);
            b.IgnorePartners?.Remove(a);
        }
        MarkTriggerDirty(a);
        MarkTriggerDirty(b);
    }

    /// <summary>Whether the two colliders have been told to ignore each other.</summary>
    public bool IsCollisionIgnored(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.Id != 0 && b.Id != 0 && _ignored.Contains(PairKey(a, b));
    }

    internal static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Whether two colliders may touch at all: layers, ignored pairs, and a carrier never touches what it carries.</summary>
    private bool MayInteract(Collider a, Collider b)
    {
        if (!Layers.CollidesUnchecked(a.Entity.Layer, b.Entity.Layer)) return false;
        if (_ignored.Count > 0 && _ignored.Contains(PairKey(a, b))) return false;
        return !Carries(a, b) && !Carries(b, a);
    }

    /// <summary>
    /// True when <paramref name="carried"/> sits in the hierarchy of the moving thing that owns
    /// <paramref name="carrier"/> (a character controller or a rigid body). Static colliders carry
    /// nothing: a piece parented under a stage still lands on the stage's floor.
    /// </summary>
    private static bool Carries(Collider carrier, Collider carried)
    {
        var owner = carrier.BoundBody?.Entity ?? (carrier is CharacterController ? carrier.Entity : null);
        if (owner is null) return false;
        for (var e = carried.Entity; e is not null; e = e.Parent)
            if (e == owner) return true;
        return false;
    }

    /// <summary>
    /// Pairs the tree never offers: within one body, anything with a trigger, two shapes neither of
    /// which is on a dynamic body (resting pieces, placed parts, controllers and floors never push
    /// each other). Jitter2 walks every pair it keeps on every step, so a stage full of resting
    /// pieces would otherwise cost in proportion to their touching neighbours. A body that turns
    /// dynamic has its shapes offered again (<see cref="ApplyMotionType"/>).
    /// </summary>
    private static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is ColliderShape sa && b is ColliderShape sb)
        {
            if (sa.RigidBody == sb.RigidBody) return false;
            if (sa.IsTrigger || sb.IsTrigger) return false;
            return sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic;
        }
        return World.DefaultDynamicTreeFilter(a, b);
    }

    /// <summary>Checked every step for every pair of nearby shapes, before the narrow phase.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
            if (!a.Owner.InWorld || !b.Owner.InWorld) return false;
            var ja = a.RigidBody;
            var jb = b.RigidBody;
            if (ja.MotionType != MotionType.Dynamic && jb.MotionType != MotionType.Dynamic) return false;
            if (!ja.IsActive && !jb.IsActive) return false;
            return world.MayInteract(a.Owner, b.Owner);
        }
    }

    /// <summary>Jitter2 raises this on both bodies of a new arbiter, one after the other, during the step.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter, _lastArbiter)) return;
        _lastArbiter = arbiter;
        ref var data = ref arbiter.Handle.Data;
        var shapeA = FindShape(arbiter.Body1, data.Key.Key1) ?? FindShape(arbiter.Body2, data.Key.Key1);
        var shapeB = FindShape(arbiter.Body2, data.Key.Key2) ?? FindShape(arbiter.Body1, data.Key.Key2);
        if (shapeA is null || shapeB is null) return;
        if (shapeA.RigidBody != arbiter.Body1) (shapeA, shapeB) = (shapeB, shapeA);
        ref var contact = ref data.Contact0;
        uint used = data.UsageMask;
        if ((used & ContactData.MaskContact0) == 0)
        {
            if ((used & ContactData.MaskContact1) != 0) contact = ref data.Contact1;
            else if ((used & ContactData.MaskContact2) != 0) contact = ref data.Contact2;
            else if ((used & ContactData.MaskContact3) != 0) contact = ref data.Contact3;
        }
        var point = JitterConvert.ToVec3(arbiter.Body1.Position) + JitterConvert.ToVec3(contact.RelativePosition1);
        var normal = JitterConvert.ToVec3(contact.Normal); // from body 1 toward body 2
        var a = shapeA.Owner;
        var b = shapeB.Owner;
        _pendingCollisions.Add(new PendingCollision(a, b, a.BoundBody?.Entity, b.BoundBody?.Entity, point, normal,
            JitterConvert.ToVec3(arbiter.Body1.Velocity), JitterConvert.ToVec3(arbiter.Body2.Velocity)));
    }

    private static ColliderShape? FindShape(JBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId) return shapes[i] as ColliderShape;
        return null;
    }

    /// <summary>Drops the contacts between two colliders that were told to ignore each other.</summary>
    private void RemoveContactsBetween(Collider a, Collider b)
    {
        if (a.Shape is not { } sa || b.Shape is not { } sb) return;
        _jitterTouched = true;
        ulong lo = Math.Min(sa.ShapeId, sb.ShapeId), hi = Math.Max(sa.ShapeId, sb.ShapeId);
        if (_world.GetArbiter(lo, hi, out var arbiter) && arbiter is not null) _world.Remove(arbiter);
    }

    /// <summary>After a layer change: drops the collider's contacts with colliders it may no longer touch.</summary>
    private void PurgeContacts(Collider c)
    {
        var jb = c.OwnBody ?? c.BoundBody?.JBody;
        if (jb is null || c.Shape is null) return;
        _jitterTouched = true;
        _arbiterBuffer.Clear();
        foreach (var arbiter in jb.Contacts) _arbiterBuffer.Add(arbiter);
        foreach (var arbiter in _arbiterBuffer)
        {
            ref var data = ref arbiter.Handle.Data;
            ulong mine = c.Shape.ShapeId;
            if (data.Key.Key1 != mine && data.Key.Key2 != mine) continue;
            var other = data.Key.Key1 == mine ? FindShape(arbiter.Body2, data.Key.Key2) : FindShape(arbiter.Body1, data.Key.Key1);
            if (other is null || !MayInteract(c, other.Owner)) _world.Remove(arbiter);
        }
        _arbiterBuffer.Clear();
    }

    /// <summary>The collision matrix changed: every contact and overlap is checked again.</summary>
    private void OnLayersChanged()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            MarkTriggerDirty(c);
            PurgeContacts(c);
        }
    }
}
