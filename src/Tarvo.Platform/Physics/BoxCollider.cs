namespace Tarvo.Platform.Physics;

/// <summary>A box in its entity's space: a centre and a size (world units before the entity's scale).</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _size = Vec3.One;

    /// <summary>The full size of the box along the entity's local axes, before scale; no component may be negative.</summary>
    public Vec3 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: a box size is finite and not negative.");
            if (_size == value) return;
            _size = value;
            GeometryChanged();
        }
    }

    public override Box3 Bounds
    {
        get
        {
            GetWorldBox(out var center, out var rotation, out var half);
            return TurnedBounds(center, rotation, half);
        }
    }

    /// <summary>The axis-aligned bounds of a box of these half extents turned by <paramref name="rotation"/> about its centre.</summary>
    internal static Box3 TurnedBounds(Vec3 center, Quat rotation, Vec3 halfExtents)
    {
        var m = System.Numerics.Matrix4x4.CreateFromQuaternion(rotation);
        m.Translation = center;
        return new Box3(Vec3.Zero, halfExtents * 2f).Transformed(m);
    }

    /// <summary>The box in world space: centre, rotation and half extents (scale applied).</summary>
    internal void GetWorldBox(out Vec3 center, out Quat rotation, out Vec3 halfExtents)
    {
        var e = Entity;
        center = e.TransformPoint(Center);
        rotation = e.Rotation;
        halfExtents = Vec3.Abs(_size * e.LossyScale) * 0.5f;
    }
}
