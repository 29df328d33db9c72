/*
 * Stores each entity's pose as local position, rotation and scale, and derives its world pose from
 * the parent chain when it is read. Setters write only the local fields and then call MarkDirty,
 * which flags this entity and its whole subtree as stale. World getters go through UpdateWorld,
 * which refreshes stale ancestors first and then caches the result. World-space setters convert
 * into the parent's space before storing, so a later read reproduces the requested pose. SetParent
 * also changes the child lists and scene membership, then has the activation state refreshed.
 */
using System.Numerics;

namespace Tarvo.Platform.Scenes;

/// <summary>
/// The transform: local position, rotation and scale relative to the parent, with the world
/// pose computed on demand and cached until this entity or an ancestor moves.
/// </summary>
public sealed partial class Entity
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;

    /// <summary>
    /// Starts true so that the first world read computes the pose instead of returning the initial
    /// field values.
    /// </summary>
    private bool _worldDirty = true;
    private Vec3 _worldPosition;
    private Quat _worldRotation = Quat.Identity;
    private Vec3 _lossyScale = Vec3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>Grows every time the world pose of this entity changes, also through an ancestor.</summary>
    public int TransformVersion { get; private set; }

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        // Normalizing keeps the stored rotation at unit length, which the matrix built in
        // UpdateWorld relies on.
        set { _localRotation = Quat.Normalize(value); MarkDirty(); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vec3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vec3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set
        {
            if (_parent is null) _localPosition = value;
            else
            {
                // Undoes the parent's matrix to get a local position. With an unrotated parent at
                // (10,0,0) and scale 2, a world value of (14,0,0) is stored as (2,0,0).
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                _localPosition = Vector3.Transform(value, inv);
            }
            MarkDirty();
        }
    }

    public Quat Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            // Inverts the composition in UpdateWorld, where world is parent times local; the order
            // of the factors matters.
            _localRotation = _parent is null
                ? Quat.Normalize(value)
                : Quat.Normalize(Quat.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vec3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>The world scale, ignoring the shear that rotated non-uniform parents can cause.</summary>
    public Vec3 LossyScale
    {
        get { UpdateWorld(); return _lossyScale; }
    }

    public Matrix4x4 LocalToWorld
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    public Vec3 Forward => Vector3.Transform(Vec3.UnitZ, Rotation);
    public Vec3 Right => Vector3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vector3.Transform(Vec3.UnitY, Rotation);

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        // Each setter marks the subtree dirty, so one call raises TransformVersion by two, whereas
        // SetLocalPositionAndRotation raises it by one.
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vec3 position, Quat rotation)
    {
        _localPosition = position;
        _localRotation = Quat.Normalize(rotation);
        MarkDirty();
    }

    public Vec3 TransformPoint(Vec3 local) => Vector3.Transform(local, LocalToWorld);

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Rotates a direction from local to world space (no scale).</summary>
    public Vec3 TransformDirection(Vec3 local) => Vector3.Transform(local, Rotation);

    public Vec3 InverseTransformDirection(Vec3 world) => Vector3.Transform(world, Quat.Inverse(Rotation));

    /// <summary>
    /// The delta is in world axes even under a rotated parent, because it is added to the world
    /// position and converted back by the setter.
    /// </summary>
    public void Translate(Vec3 worldDelta) => Position += worldDelta;

    /// <summary>Turns the entity so that its forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vec3 worldPoint) => Rotation = MathX.LookRotation(worldPoint - Position, Vec3.UnitY);

    /// <summary>
    /// Moves the entity under <paramref name="parent"/> (null: a root of its scene). With
    /// <paramref name="keepWorldPose"/> the world position and rotation stay as they are.
    /// </summary>
    public void SetParent(Entity? parent, bool keepWorldPose = true)
    {
        ThrowIfDestroyed();
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so passing this entity is rejected too. A
        // cycle would make the recursive and ancestor-walking code run forever.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Entity '{Name}' cannot be parented to its own descendant '{parent!.Name}'.");

        Vec3 pos = default;
        Quat rot = default;
        // Must be read before the parent changes, since the getters compute from the current
        // parent. Scale is not captured, so the world scale may change.
        if (keepWorldPose) { pos = Position; rot = Rotation; }

        // Leaves the old list while _parent and _scene still describe the old place.
        if (_parent is not null) _parent._children.Remove(this);
        else _scene.RemoveRoot(this);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // The whole subtree follows the new parent's scene; with a null parent it stays in its
            // present one.
            if (parent._scene != _scene) SetSceneRecursive(parent._scene);
        }
        else
        {
            _scene.AddRoot(this);
        }

        if (keepWorldPose)
        {
            if (parent is null) { _localPosition = pos; _localRotation = rot; }
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                _localPosition = Vector3.Transform(pos, inv);
                _localRotation = Quat.Normalize(Quat.Inverse(parent.Rotation) * rot);
            }
        }
        MarkDirty();
        HierarchyVersion++;
        for (var a = parent; a is not null; a = a._parent) a.HierarchyVersion++;
        // An entity still being built is skipped, as it is activated later.
        if (State != EntityState.Building) Host.Activation.RefreshActive(this);
    }

    /// <summary>Grows when this entity's parent changes or an entity is parented under it.</summary>
    public int HierarchyVersion { get; private set; }

    private void MarkDirty()
    {
        // Counts every write, even one that stores an equal value, and is not held back when the
        // entity is already dirty.
        TransformVersion++;
        // Physics is told only about entities with colliders or bodies, and not again while
        // PhysicsMoved is set.
        if (PhysicsUsers > 0 && !PhysicsMoved) Host.Physics.EntityMoved(this);
        _worldDirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // Row-vector order: scale applies first, then rotation, then translation, and the parent's
        // matrix is multiplied on the right.
        var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // This getter must come first: it refreshes the parent, so its cached rotation and
            // scale can be read directly below.
            var pm = _parent.LocalToWorld;
            _localToWorld = local * pm;
            _worldPosition = Vector3.Transform(_localPosition, pm);
            _worldRotation = Quat.Normalize(_parent._worldRotation * _localRotation);
            // Multiplied per axis: parent (2,1,1) and local (3,1,1) give (6,1,1).
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _worldDirty = false;
    }
}
