namespace Tarvo.Platform.Physics;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it collides and slides along solid
/// colliders, climbs steps up to <see cref="StepOffset"/>, walks slopes up to
/// <see cref="SlopeLimit"/> and keeps <see cref="SkinWidth"/> away from what it touches. It is
/// never pushed by rigid bodies; dynamic bodies collide with it as with a moving obstacle. It
/// ignores the colliders of its own entity's hierarchy (what it carries), triggers, and colliders
/// whose layer does not collide with its entity's layer. Behaviours on its entity receive
/// <c>OnControllerHit</c> once per collider touched during each move, before <see cref="Move"/>
/// returns. A disabled controller does nothing and leaves the physics world.
/// </summary>
public sealed partial class CharacterController : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;
    private float _skinWidth = 0.08f;

    /// <summary>Capsule radius, world units (scaled by the larger horizontal scale of the entity).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the radius must be positive.");
            if (_radius == value) return;
            _radius = value;
            GeometryChanged();
        }
    }

    /// <summary>Total capsule height including both caps, world units; below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the height cannot be negative.");
            if (_height == value) return;
            _height = value;
            GeometryChanged();
        }
    }

    /// <summary>The highest step the controller climbs by walking into it, world units.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the step offset cannot be negative.");
            _stepOffset = value;
        }
    }

    /// <summary>The steepest slope the controller walks up, degrees from the horizontal.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!(value >= 0f && value <= 90f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the slope limit is between 0 and 90 degrees.");
            _slopeLimit = value;
        }
    }

    /// <summary>The gap the controller keeps to surfaces, world units.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the skin width must be positive.");
            _skinWidth = value;
        }
    }

    /// <summary>Whether the last move ended standing on something.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The distance actually travelled by the last move divided by the frame's delta, units per second.</summary>
    public Vec3 Velocity { get; private set; }

    private protected override bool CanBeTrigger => false;

    public override Box3 Bounds
    {
        get
        {
            GetWorldCapsule(out var center, out float radius, out float halfLength);
            return new Box3(center, new Vec3(radius * 2f, (halfLength + radius) * 2f, radius * 2f));
        }
    }

    /// <summary>
    /// Moves by <paramref name="displacement"/> (world units), colliding and sliding, and answers
    /// where the move touched something. Nothing happens while the controller is disabled.
    /// </summary>
    public CollisionFlags Move(Vec3 displacement)
    {
        if (!MathX.IsFinite(displacement))
            throw new ArgumentException($"{this}: a move must be finite.", nameof(displacement));
        if (!InWorld || !IsActiveAndEnabled) return CollisionFlags.None;
        var world = Host.Physics;
        GetWorldCapsule(out var start, out _, out _);
        var flags = world.MoveController(this, displacement, IsGrounded, out var end);
        Entity.Position += end - start;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (end - start) / dt : Vec3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        world.DeliverControllerHits(this);
        return flags;
    }

    /// <summary>The capsule in world space: centre, radius and half the length of its straight part.</summary>
    internal void GetWorldCapsule(out Vec3 center, out float radius, out float halfLength)
    {
        var e = Entity;
        var scale = Vec3.Abs(e.LossyScale);
        center = e.Position + e.Rotation.Rotate(Center * e.LossyScale);
        radius = _radius * MathF.Max(scale.X, scale.Z);
        halfLength = MathF.Max(0f, _height * scale.Y * 0.5f - radius);
    }
}
