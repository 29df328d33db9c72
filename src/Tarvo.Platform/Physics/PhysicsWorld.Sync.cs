using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private const float MinBoxSize = 1e-4f;

    private readonly List<RigidBodyShape> _shapeBuffer = new();
    private bool _structureDirty;
    private bool _rebindAll;

    // Entities whose transform or layer changed since the last sync, and bodies whose shapes must
    // be rebuilt: a sync touches only what moved, so resting pieces cost nothing however many.
    private readonly List<Entity> _movedEntities = new();
    private readonly List<RigidBody> _dirtyBodies = new();

    /// <summary>An entity with colliders or a body moved, or changed its layer.</summary>
    internal void EntityMoved(Entity e)
    {
        if (!e.PhysicsMoved)
        {
            e.PhysicsMoved = true;
            _movedEntities.Add(e);
        }
        if (!e.TriggerMoved)
        {
            e.TriggerMoved = true;
            _triggerMoved.Add(e);
        }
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

    private void ClearMoved()
    {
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
            MarkTriggerDirty(c);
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
        MarkTriggerDirty(c);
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
        else if (IsSensor(c)) LeaveBehind(c);
        else
        {
            WorldPose(c, out var position, out var rotation);
            var own = c.OwnBody;
            own.Position = JitterConvert.ToJ(position);
            // Each set moves the shapes in the tree: an unchanged turn (a controller's never turns) is left alone.
            var orientation = JitterConvert.ToJ(rotation);
            if (own.Orientation != orientation) own.Orientation = orientation;
        }
        c.GeometryDirty = false;
        c.PoseDirty = false;
    }

    /// <summary>A static collider or a controller: its own static or kinematic Jitter2 body with one shape.</summary>
    private void BuildOwnBody(Collider c)
    {
        c.SensorStale = false;
        WorldPose(c, out var position, out var rotation);
        var type = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
        if (c.OwnBody is { } kept && c.Shape is { OnBody: false } keptShape && keptShape.IsTrigger == c.IsTrigger
            && kept.MotionType == type && keptShape.PrimitiveSize == WorldPrimitiveSize(c))
        {
            // Switched on again with the same shape: the body it kept moves to the collider.
            _jitterTouched = true;
            kept.Position = JitterConvert.ToJ(position);
            kept.Orientation = JitterConvert.ToJ(rotation);
            if (type == MotionType.Kinematic) kept.SetActivationState(true);
            return;
        }
        DetachShape(c);
        var jb = CreateBody(position, rotation, type);
        var shape = new ColliderShape(c, CreatePrimitive(c, worldSize: true, out var size), size, JVector.Zero, JMatrix.Identity, onBody: false);
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (type == MotionType.Kinematic)
        {
            jb.AffectedByGravity = false;
            jb.SetMassInertia(JSymmetricMatrix.Identity, 1f);
        }
        c.OwnBody = jb;
        c.Shape = shape;
    }

    /// <summary>The Jitter2 primitive of a collider: world-sized for own bodies, body-frame-sized on a rigid body.</summary>
    private static RigidBodyShape CreatePrimitive(Collider c, bool worldSize, out Vec3 size)
    {
        switch (c)
        {
            case BoxCollider:
                size = worldSize ? WorldPrimitiveSize(c) : c.BodySize;
                return new BoxShape(JitterConvert.ToJ(Vec3.Max(size, new Vec3(MinBoxSize))));
            case CharacterController:
                size = WorldPrimitiveSize(c);
                return new CapsuleShape(size.X, size.Y * 2f);
            default:
                throw new NotSupportedException($"No physics shape for {c.GetType().Name}.");
        }
    }

    /// <summary>The size a primitive is built with: a box's full size, or a capsule's (radius, half length, radius).</summary>
    private static Vec3 WorldPrimitiveSize(Collider c)
    {
        switch (c)
        {
            case BoxCollider box:
                box.GetWorldBox(out _, out _, out var half);
                return half * 2f;
            case CharacterController cc:
                cc.GetWorldCapsule(out _, out float radius, out float halfLength);
                return new Vec3(radius, halfLength, radius);
            default:
                throw new NotSupportedException($"No physics shape for {c.GetType().Name}.");
        }
    }

    /// <summary>Where an own body sits: the box centre and rotation, or the capsule centre upright.</summary>
    private static void WorldPose(Collider c, out Vec3 position, out Quat rotation)
    {
        switch (c)
        {
            case BoxCollider box:
                box.GetWorldBox(out position, out rotation, out _);
                break;
            case CharacterController cc:
                cc.GetWorldCapsule(out position, out _, out _);
                rotation = Quat.Identity;
                break;
            default:
                throw new NotSupportedException($"No physics shape for {c.GetType().Name}.");
        }
    }

    /// <summary>
    /// A box collider's centre, rotation and size in its body's frame (the body entity's position
    /// and rotation; scale applied), composed from local transforms so that it is exact and does
    /// not drift while the body moves.
    /// </summary>
    private static void BodyFramePose(Collider c, RigidBody body, out Vec3 center, out Quat rotation, out Vec3 size)
    {
        var box = (BoxCollider)c;
        var point = box.Center;
        var scale = Vec3.One;
        rotation = Quat.Identity;
        var stop = body.Entity;
        for (var e = c.Entity; e is not null && e != stop; e = e.Parent)
        {
            point = e.LocalPosition + Vec3.Transform(point * e.LocalScale, e.LocalRotation);
            rotation = Quat.Normalize(e.LocalRotation * rotation);
            scale *= e.LocalScale;
        }
        var bodyScale = stop.LossyScale;
        center = point * bodyScale;
        size = Vec3.Abs(box.Size * scale * bodyScale);
    }

    private void CreateBodyFor(RigidBody b)
    {
        var e = b.Entity;
        var jb = CreateBody(e.Position, e.Rotation, b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        jb.Friction = b.Friction;
        jb.Restitution = b.Restitution;
        jb.AffectedByGravity = b.UseGravity;
        b.JBody = jb;
        ApplyDamping(b);
        ApplyMass(b);
        if (!b.IsKinematic)
        {
            jb.Velocity = JitterConvert.ToJ(b.StoredVelocity);
            jb.AngularVelocity = JitterConvert.ToJ(b.StoredAngularVelocity);
        }
        b.ShapesDirty = true;
    }

    /// <summary>
    /// Brings a compound body's shapes up to date and puts its centre of mass at the solid
    /// colliders' volume centre. Shapes whose kind and size did not change are kept and only moved
    /// within the body, so the contacts of the other colliders survive (a trigger that grows does
    /// not make the piece land again).
    /// </summary>
    private void RebuildShapes(RigidBody b)
    {
        var jb = b.JBody!;
        var list = b.Colliders;
        list.Sort(static (x, y) => x.Id.CompareTo(y.Id));

        var weighted = Vec3.Zero;
        float volume = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            BodyFramePose(c, b, out c.BodyCenter, out c.BodyRotation, out c.BodySize);
            c.GeometryDirty = c.PoseDirty = false;
            if (c.IsTrigger) continue;
            var s = Vec3.Max(c.BodySize, new Vec3(MinBoxSize));
            float v = s.X * s.Y * s.Z;
            weighted += c.BodyCenter * v;
            volume += v;
        }
        var com = volume > 0f ? weighted / volume : Vec3.Zero;
        b.LocalCenterOfMass = com;
        b.HasSolidShapes = volume > 0f;

        _shapeBuffer.Clear();
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float mass = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var matrix = JMatrix.CreateFromQuaternion(JitterConvert.ToJ(c.BodyRotation));
            var translation = JitterConvert.ToJ(c.BodyCenter - com);
            var shape = c.Shape;
            if (shape is not null && shape.RigidBody == jb && shape.IsTrigger == c.IsTrigger && shape.PrimitiveSize == c.BodySize)
            {
                if (shape.Translation != translation) shape.Translation = translation;
                if (shape.Transformation != matrix) shape.Transformation = matrix;
            }
            else
            {
                if (shape is not null && shape.RigidBody == jb) jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                // A piece's trigger volume goes back and forth between two sizes: the shape of the
                // other size is kept and taken again, so launching and freezing allocate nothing.
                var spare = c.SpareShape;
                bool reuse = spare is { RigidBody: null, OnBody: true } && spare.IsTrigger == c.IsTrigger && spare.PrimitiveSize == c.BodySize;
                if (shape is { RigidBody: null, OnBody: true }) c.SpareShape = shape;
                else if (reuse) c.SpareShape = null;
                if (reuse)
                {
                    shape = spare!;
                    shape.Translation = translation;
                    shape.Transformation = matrix;
                }
                else shape = new ColliderShape(c, CreatePrimitive(c, worldSize: false, out var size), size, translation, matrix, onBody: true);
                c.Shape = shape;
                _shapeBuffer.Add(shape);
            }
            if (c.IsTrigger) continue;
            shape.CalculateMassInertia(out var shapeInertia, out _, out float shapeMass);
            inertia += shapeInertia;
            mass += shapeMass;
        }

        // The Jitter2 body sits at the centre of mass, which may have moved within the entity.
        TeleportBody(b);
        // One by one: the list handed over as an enumerable would box its enumerator.
        for (int i = 0; i < _shapeBuffer.Count; i++) jb.AddShape(_shapeBuffer[i], MassInertiaUpdateMode.Preserve);
        _shapeBuffer.Clear();
        b.UnitInertia = mass > 0f ? inertia * (1f / mass) : JSymmetricMatrix.Identity;
        ApplyMass(b);
        b.ShapesDirty = false;
    }

    /// <summary>The entity moved by other means than the physics step: the body follows at once.</summary>
    private static void TeleportBody(RigidBody b)
    {
        var jb = b.JBody!;
        var e = b.Entity;
        var rotation = e.Rotation;
        jb.Position = JitterConvert.ToJ(e.Position + Vec3.Transform(b.LocalCenterOfMass, rotation));
        var orientation = JitterConvert.ToJ(rotation);
        if (jb.Orientation != orientation) jb.Orientation = orientation;
        b.SeenVersion = e.TransformVersion;
    }
}
