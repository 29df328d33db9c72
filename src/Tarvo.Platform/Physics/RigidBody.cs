using Tarvo.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Platform.Physics;

/// <summary>
/// Puts its entity under physics. Its shape is every enabled collider on its entity and its
/// descendants, down to the next rigid body. A dynamic body moves its entity after every
/// physics step; a kinematic one follows its entity's transform and pushes dynamic bodies
/// without being pushed. Forces, torques and explosions given between steps act on the next
/// step; impulses and velocity changes too, all at once. Angular values are in radians per second.
/// <para>
/// Disabling or destroying the body takes it out of the world at once; its colliders then
/// belong to the next body up the hierarchy, or become static.
/// </para>
/// </summary>
public sealed partial class RigidBody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _maxAngularVelocity = 7f;
    private float _friction = PhysicsWorld.SurfaceFriction;
    private float _restitution;
    private Vec3 _velocity, _angularVelocity;

    /// <summary>Mass in kilograms (any positive unit the game keeps to); default 1.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: mass must be positive.");
            _mass = value;
            if (JBody is not null) Host.Physics.ApplyMass(this);
        }
    }

    /// <summary>Linear drag, per second: the body loses about this fraction of its speed every second. Default 0.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = CheckDrag(value);
            if (JBody is not null) Host.Physics.ApplyDamping(this);
        }
    }

    /// <summary>Angular drag, per second; default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = CheckDrag(value);
            if (JBody is not null) Host.Physics.ApplyDamping(this);
        }
    }

    /// <summary>A kinematic body follows its transform; forces and contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            ClearPending();
            _velocity = _angularVelocity = Vec3.Zero;
            if (JBody is not null) Host.Physics.ApplyMotionType(this);
        }
    }

    /// <summary>Whether the world's gravity pulls a dynamic body; default true.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (JBody is not null) JBody.AffectedByGravity = value;
            if (JBody is not null) Host.Physics.TouchJitter();
        }
    }

    /// <summary>The fastest the body may spin, radians per second; default 7.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the angular speed limit cannot be negative.");
            _maxAngularVelocity = value;
        }
    }

    /// <summary>
    /// How strongly the body's contacts resist sliding, 0 (ice) and up; by default that of every
    /// other surface (<see cref="PhysicsWorld.SurfaceFriction"/>). A contact uses the larger of its two sides.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: friction is finite and not negative.");
            _friction = value;
            if (JBody is not null) JBody.Friction = value;
            if (JBody is not null) Host.Physics.TouchJitter();
        }
    }

    /// <summary>Bounciness of the body's contacts, 0 (none, the default) to 1; a contact uses the larger of its two sides.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: restitution is between 0 and 1.");
            _restitution = value;
            if (JBody is not null) JBody.Restitution = value;
            if (JBody is not null) Host.Physics.TouchJitter();
        }
    }

    /// <summary>Linear velocity, units per second. Setting it on a kinematic body has no effect.</summary>
    public Vec3 Velocity
    {
        get => JBody is { } jb && !_isKinematic ? JitterConvert.ToVec3(jb.Velocity) : _velocity;
        set
        {
            CheckFinite(value, nameof(Velocity));
            if (_isKinematic) return;
            _velocity = value;
            if (JBody is { } jb) jb.Velocity = JitterConvert.ToJ(value);
            if (JBody is not null) Host.Physics.TouchJitter();
        }
    }

    /// <summary>Angular velocity, radians per second about the world axes. Setting it on a kinematic body has no effect.</summary>
    public Vec3 AngularVelocity
    {
        get => JBody is { } jb && !_isKinematic ? JitterConvert.ToVec3(jb.AngularVelocity) : _angularVelocity;
        set
        {
            CheckFinite(value, nameof(AngularVelocity));
            if (_isKinematic) return;
            _angularVelocity = value;
            if (JBody is { } jb) jb.AngularVelocity = JitterConvert.ToJ(value);
            if (JBody is not null) Host.Physics.TouchJitter();
        }
    }

    /// <summary>True while the physics world lets the body rest: it does not move until something wakes it.</summary>
    public bool IsSleeping => JBody is { } jb && !jb.IsActive;

    /// <summary>The centre of mass in world space: the volume centre of the body's solid colliders.</summary>
    public Vec3 WorldCenterOfMass
    {
        get
        {
            if (!InWorld) return Entity.Position;
            Host.Physics.Sync();
            return Entity.Position + Entity.Rotation.Rotate(LocalCenterOfMass);
        }
    }

    /// <summary>Puts the body (and whatever rests against it) to sleep at once.</summary>
    public void Sleep()
    {
        ClearPending();
        if (!InWorld) return;
        Host.Physics.Sync();
        Host.Physics.SleepBody(this);
    }

    /// <summary>Wakes the body for the next step.</summary>
    public void WakeUp()
    {
        if (!InWorld) return;
        Host.Physics.Sync();
        JBody?.SetActivationState(true);
        if (JBody is not null) Host.Physics.TouchJitter();
    }

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);

    // ---- Bookkeeping owned by PhysicsWorld --------------------------------------------

    internal bool InWorld;
    internal JBody? JBody;
    internal readonly List<Collider> Colliders = new(4);
    internal bool ShapesDirty;
    internal int SeenVersion = -1;
    /// <summary>Centre of mass in the body frame (entity position and rotation, scale applied to the offsets).</summary>
    internal Vec3 LocalCenterOfMass;
    /// <summary>The inertia of the solid shapes scaled to a mass of 1, about the centre of mass.</summary>
    internal Jitter2.LinearMath.JSymmetricMatrix UnitInertia = Jitter2.LinearMath.JSymmetricMatrix.Identity;
    internal bool HasSolidShapes;
    internal Vec3 StoredVelocity => _velocity;
    internal Vec3 StoredAngularVelocity => _angularVelocity;

    private static float CheckDrag(float value)
    {
        if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Drag is finite and not negative.");
        return value;
    }

    private void CheckFinite(Vec3 v, string what)
    {
        if (!MathX.IsFinite(v)) throw new ArgumentException($"{this}: {what} must be finite.", what);
    }
}
