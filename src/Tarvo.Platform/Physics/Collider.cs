using Tarvo.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Platform.Physics;

/// <summary>
/// A volume of the physics world: solid, or a trigger that only reports overlaps.
/// <para>
/// A collider belongs to the nearest enabled <see cref="RigidBody"/> on its entity or an ancestor
/// and moves with it; without one it is static and follows its entity's transform. It takes
/// part in the world while it is enabled on an active entity; disabling or destroying it takes
/// it out at once, and every trigger overlap it had ends with a trigger exit after the next
/// physics step. Its layer is its entity's <see cref="Entity.Layer"/>.
/// </para>
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vec3 _center;

    private protected Collider() { }

    /// <summary>Triggers never push or block; they report enter and exit.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            if (value && !CanBeTrigger) throw new NotSupportedException($"A {GetType().Name} is always solid.");
            _isTrigger = value;
            GeometryChanged(kindChanged: true);
        }
    }

    /// <summary>The centre of the volume in the entity's local space.</summary>
    public Vec3 Center
    {
        get => _center;
        set
        {
            if (!MathX.IsFinite(value))
                throw new ArgumentException($"{this}: the centre must be finite.", nameof(value));
            if (_center == value) return;
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>The world-space axis-aligned bounds of the volume, from its entity's current transform.</summary>
    public abstract Box3 Bounds { get; }

    /// <summary>The rigid body this collider belongs to, or null when it is static (or a character controller).</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            if (!InWorld) return null;
            Host.Physics.Sync();
            return BoundBody;
        }
    }

    private protected virtual bool CanBeTrigger => true;

    /// <summary>Tells the world that the shape changed (size, centre, trigger flag).</summary>
    private protected void GeometryChanged(bool kindChanged = false)
    {
        if (InWorld) Host.Physics.MarkGeometryChanged(this, kindChanged);
    }

    protected internal sealed override void OnEnable() => Host.Physics.Register(this);

    protected internal sealed override void OnDisable() => Host.Physics.Unregister(this);

    protected internal sealed override void OnDestroy() => Host.Physics.Forget(this);

    // ---- Bookkeeping owned by PhysicsWorld --------------------------------------------

    /// <summary>Stable number within the world, given on first use; orders everything deterministically.</summary>
    internal int Id;
    internal bool InWorld;
    internal RigidBody? BoundBody;
    internal ColliderShape? Shape;
    /// <summary>The body shape this collider had before its last reshape, taken again when its size comes back.</summary>
    internal ColliderShape? SpareShape;
    /// <summary>The collider's own Jitter body: static colliders and character controllers have one.</summary>
    internal JBody? OwnBody;
    internal int SeenVersion = -1;
    internal int SeenLayer = -1;
    internal bool NeedsBind, GeometryDirty, PoseDirty;
    /// <summary>The collider's place in the trigger pass's own storage; -1 before it first enters the world.</summary>
    internal int TriggerSlot = -1;
    /// <summary>Pose and size in the owning body's frame when the shapes were last built.</summary>
    internal Vec3 BodyCenter, BodySize;
    internal Quat BodyRotation;
    internal List<Collider>? IgnorePartners;
}
