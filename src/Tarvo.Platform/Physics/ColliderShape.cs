using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarvo.Platform.Physics;

/// <summary>
/// The Jitter2 shape of one collider: the collider's primitive placed in its body's frame.
/// What the shape was built as (trigger or solid, on a body or not) is fixed for its lifetime;
/// a change of either builds a new shape.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape primitive, Vec3 primitiveSize, in JVector translation, in JMatrix rotation, bool onBody)
        : base(primitive, translation, rotation)
    {
        Owner = owner;
        IsTrigger = owner.IsTrigger;
        OnBody = onBody;
        PrimitiveSize = primitiveSize;
    }

    /// <summary>The size the primitive was built with, to tell whether a change needs a new shape.</summary>
    public Vec3 PrimitiveSize { get; }

    public Collider Owner { get; }

    public bool IsTrigger { get; }

    /// <summary>Part of a rigid body (which may become dynamic), rather than a static collider or a controller.</summary>
    public bool OnBody { get; }
}
