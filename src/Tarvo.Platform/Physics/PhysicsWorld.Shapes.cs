using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // The Jitter2 side of colliders: own bodies of static colliders and controllers, the shapes of
    // compound bodies, and where each sits.
    /// <summary>The thinnest a box is built (world units): Jitter2 needs volume.</summary>
    internal const float MinBoxSize = 1e-4f;

    private readonly List<RigidBodyShape> _shapeBuffer = new();

    /// <summary>A static collider or a controller: its own static or kinematic Jitter2 body with one shape.</summary>
    private void BuildOwnBody(Collider c)
    {
        _triggers.CaughtUp(c);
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
    internal static void WorldPose(Collider c, out Vec3 position, out Quat rotation)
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
}
