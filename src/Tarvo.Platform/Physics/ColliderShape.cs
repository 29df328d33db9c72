using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarvo.Platform.Physics;

/// <summary>
/// The Jitter2 shape of one collider: the collider's primitive placed in its body's frame.
/// What the shape was built as (trigger or solid, on a body or not) is fixed for its lifetime;
/// a change of either builds a new shape.
/// <para>
/// A shape that is placed by hand rather than by the solver (a controller's, a carried piece's)
/// sits in the tree in a box wider than itself by <see cref="PlacedMargin"/>: while it stays
/// inside that box the tree and its pairs stay as they are, and only its own bounds follow it
/// (<see cref="Place"/>), so a walk costs a tree update every few frames instead of two a frame.
/// </para>
/// </summary>
internal sealed class ColliderShape : TransformedShape, IUpdatableBoundingBox
{
    /// <summary>How much wider than a hand-placed shape its box in the tree is, world units on each side.</summary>
    public const float PlacedMargin = 0.3f;

    private bool _widen;

    // The tree asks through the interface: while it takes the shape in by hand its box is the wide one.
    void IUpdatableBoundingBox.UpdateWorldBoundingBox(float dt)
    {
        UpdateWorldBoundingBox(dt);
        if (!_widen) return;
        var box = WorldBoundingBox;
        WorldBoundingBox = new JBoundingBox(box.Min - new JVector(PlacedMargin), box.Max + new JVector(PlacedMargin));
    }

    /// <summary>
    /// The body has been put at a new pose without telling the tree: the shape's bounds follow it, and
    /// if they left its box in the tree it goes back in with a wide box again. True when the tree changed.
    /// </summary>
    public bool Place(DynamicTree tree)
    {
        UpdateWorldBoundingBox();
        var box = WorldBoundingBox;
        if (tree.Nodes[((IDynamicTreeProxy)this).NodePtr].ExpandedBox.Contains(in box)) return false;
        _widen = true;
        try
        {
            tree.Update(this);
        }
        finally
        {
            _widen = false;
        }
        WorldBoundingBox = box;
        return true;
    }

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
