using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarvo.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private bool _structureDirty;
    private bool _rebindAll;

    // Entities whose transform or layer changed since the last sync, and bodies whose shapes must
    // be rebuilt: a sync touches only what moved, so resting pieces cost nothing however many.
    private readonly List<Entity> _movedEntities = new();
    private readonly List<RigidBody> _dirtyBodies = new();

    /// <summary>An entity with colliders or a body moved, or changed its layer.</summary>
    internal void EntityMoved(Entity e)
    {
        if (e.PhysicsMoved) return;
        e.PhysicsMoved = true;
        _movedEntities.Add(e);
    }

    /// <summary>
    /// Brings the Jitter2 world up to date with the entities: bindings of colliders to bodies,
    /// shapes, poses of static colliders, controllers and kinematic bodies, teleported dynamic
    /// bodies. After a change of structure (colliders or bodies added, removed or reshaped) every
    /// collider is looked at; otherwise only those of the entities that moved.
    /// </summary>
    internal void Sync()
    {
        if (_structureDirty) SyncAll();
        else if (_movedEntities.Count > 0 || _dirtyBodies.Count > 0) SyncMoved();
        else return;
        _jitterTouched = true;
    }

    private void SyncAll()
    {
        _structureDirty = false;
        bool rebindAll = _rebindAll;
        _rebindAll = false;
        ClearMoved();

        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].JBody is null) CreateBodyFor(_bodies[i]);

        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i], rebindAll);

        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i]);
        _dirtyBodies.Clear();
    }

    private void SyncMoved()
    {
        var moved = _movedEntities;
        for (int i = 0; i < moved.Count; i++)
        {
            var list = moved[i].Behaviours;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is Collider { InWorld: true } c) SyncCollider(c, rebindAll: false);
        }
        for (int i = 0; i < moved.Count; i++)
        {
            var list = moved[i].Behaviours;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is RigidBody { InWorld: true, JBody: not null } b) SyncBody(b);
        }
        for (int i = 0; i < _dirtyBodies.Count; i++)
            if (_dirtyBodies[i] is { InWorld: true, JBody: not null } b) SyncBody(b);
        _dirtyBodies.Clear();
        ClearMoved();
    }

    // The trigger pass hears of them as they leave the list, and of those still on it when it runs.
    private void ClearMoved()
    {
        _triggers.NoteSynced(_movedEntities);
        for (int i = 0; i < _movedEntities.Count; i++) _movedEntities[i].PhysicsMoved = false;
        _movedEntities.Clear();
    }

    private void SyncCollider(Collider c, bool rebindAll)
    {
        var e = c.Entity;
        int version = e.TransformVersion;
        bool moved = version != c.SeenVersion;
        if (moved || rebindAll || c.NeedsBind)
        {
            c.SeenVersion = version;
            var body = c is CharacterController ? null : FindBody(e);
            if (body != c.BoundBody || c.NeedsBind) Bind(c, body);
            else if (moved) c.PoseDirty = true;
            c.NeedsBind = false;
        }
        if (e.Layer != c.SeenLayer)
        {
            bool first = c.SeenLayer < 0;
            c.SeenLayer = e.Layer;
            MarkTriggerDirty(c, reindex: true);
            if (!first) PurgeContacts(c);
        }
        if (c.GeometryDirty || c.PoseDirty) UpdateCollider(c);
    }

    private void SyncBody(RigidBody b)
    {
        if (b.ShapesDirty) RebuildShapes(b);
        else if (b.Entity.TransformVersion != b.SeenVersion) TeleportBody(b);
    }

    /// <summary>The body's shapes are rebuilt at the end of this sync.</summary>
    private void MarkShapesDirty(RigidBody b)
    {
        if (b.ShapesDirty) return;
        b.ShapesDirty = true;
        _dirtyBodies.Add(b);
    }

    /// <summary>The nearest enabled rigid body on the entity or its ancestors.</summary>
    private static RigidBody? FindBody(Entity e)
    {
        for (var x = e; x is not null; x = x.Parent)
        {
            var list = x.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody { InWorld: true } rb) return rb;
        }
        return null;
    }

    private void Bind(Collider c, RigidBody? body)
    {
        // A parked own body is taken again by BuildOwnBody when it still fits.
        if (body is not null || c.OwnBody is null) DetachShape(c);
        if (c.BoundBody is { } old && old != body) old.Colliders.Remove(c);
        if (body is not null && c.BoundBody != body) body.Colliders.Add(c);
        c.BoundBody = body;
        if (body is not null) MarkShapesDirty(body);
        c.GeometryDirty = true;
        MarkTriggerDirty(c, reindex: true);
    }

    /// <summary>A switched-off collider's own body stays in Jitter2 without its contacts; the filters and queries pass it over.</summary>
    private void Park(Collider c)
    {
        _jitterTouched = true;
        var own = c.OwnBody!;
        _arbiterBuffer.Clear();
        foreach (var arbiter in own.Contacts) _arbiterBuffer.Add(arbiter);
        foreach (var arbiter in _arbiterBuffer) _world.Remove(arbiter);
        _arbiterBuffer.Clear();
    }

    /// <summary>Takes the collider's shape out of the Jitter2 world.</summary>
    private void DetachShape(Collider c)
    {
        _jitterTouched = true;
        if (c.OwnBody is { } own)
        {
            own.BeginCollide -= _beginCollide;
            _world.Remove(own);
            c.OwnBody = null;
        }
        else if (c.Shape is not null && c.BoundBody is { JBody: { } jb } body)
        {
            jb.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            if (c.Shape.OnBody) c.SpareShape = c.Shape;
            MarkShapesDirty(body);
        }
        c.Shape = null;
    }

    private void UpdateCollider(Collider c)
    {
        if (c.BoundBody is { } body)
        {
            if (c.GeometryDirty || c.Shape is null) MarkShapesDirty(body);
            else
            {
                BodyFramePose(c, body, out var center, out var rotation, out var size);
                if (center != c.BodyCenter || rotation != c.BodyRotation || size != c.BodySize) MarkShapesDirty(body);
            }
        }
        else if (c.GeometryDirty || c.OwnBody is null || c.Shape is null || WorldPrimitiveSize(c) != c.Shape.PrimitiveSize)
        {
            // New, changed, or scaled through its transform.
            BuildOwnBody(c);
        }
        else if (TriggerPass.IsSensor(c)) _triggers.LeaveBehind(c);
        else
        {
            WorldPose(c, out var position, out var rotation);
            SetPose(c.OwnBody, JitterConvert.ToJ(position), JitterConvert.ToJ(rotation));
        }
        c.GeometryDirty = false;
        c.PoseDirty = false;
    }

    /// <summary>The entity moved by other means than the physics step: the body follows at once.</summary>
    private void TeleportBody(RigidBody b)
    {
        var e = b.Entity;
        var rotation = e.Rotation;
        SetPose(b.JBody!, JitterConvert.ToJ(e.Position + Vec3.Transform(b.LocalCenterOfMass, rotation)), JitterConvert.ToJ(rotation));
        b.SeenVersion = e.TransformVersion;
    }

    /// <summary>
    /// Puts a Jitter2 body at a pose. Jitter2 moves every shape of a body in its tree (two walks of
    /// the tree each) for a set of its position and again for its orientation: a dynamic or static
    /// body is moved once for both, and a kinematic one (a controller's, a carried or resting piece)
    /// only moves its shapes' bounds, its shapes going back into the tree when they leave their
    /// wide boxes there (<see cref="ColliderShape.Place"/>).
    /// </summary>
    private void SetPose(JBody jb, in JVector position, in JQuaternion orientation)
    {
        ref var data = ref jb.Data;
        bool turned = data.Orientation != orientation;
        if (!turned && data.Position == position) return;
        if (jb.MotionType != MotionType.Kinematic)
        {
            // One set moves the body: the other is written straight into its data first.
            if (!turned) jb.Position = position;
            else
            {
                data.Position = position;
                jb.Orientation = orientation;
            }
            return;
        }
        data.Position = position;
        data.Orientation = orientation;
        jb.ClearContactCache();
        var shapes = jb.Shapes;
        for (int i = 0; i < shapes.Count; i++) ((ColliderShape)shapes[i]).Place(_world.DynamicTree);
        jb.SetActivationState(true);
    }
}
