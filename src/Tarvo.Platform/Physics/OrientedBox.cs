namespace Tarvo.Platform.Physics;

/// <summary>A collider's shape in world space at its entity's current transform, as the trigger pass reads it once per pass.</summary>
internal readonly struct OrientedBox
{
    public readonly Vec3 Center;
    public readonly Quat Rotation;
    /// <summary>A box's half extents (never thinner than the smallest box), or a capsule's (radius, half length, radius).</summary>
    public readonly Vec3 Half;
    public readonly bool IsBox;
    public readonly Box3 Bounds;
    /// <summary>The shape's own axes in world space, the rows of its rotation.</summary>
    public readonly Vec3 AxisX, AxisY, AxisZ;

    internal OrientedBox(Vec3 center, Quat rotation, Vec3 half, bool isBox, Box3 bounds)
    {
        Center = center;
        Rotation = rotation;
        Half = half;
        IsBox = isBox;
        Bounds = bounds;
        var m = System.Numerics.Matrix4x4.CreateFromQuaternion(rotation);
        AxisX = new Vec3(m.M11, m.M12, m.M13);
        AxisY = new Vec3(m.M21, m.M22, m.M23);
        AxisZ = new Vec3(m.M31, m.M32, m.M33);
    }

    public static OrientedBox Of(Collider c)
    {
        if (c is BoxCollider b)
        {
            b.GetWorldBox(out var center, out var rotation, out var half);
            return new OrientedBox(center, rotation, Vec3.Max(half, new Vec3(PhysicsWorld.MinBoxSize * 0.5f)), true, BoxCollider.TurnedBounds(center, rotation, half));
        }
        var cc = (CharacterController)c;
        cc.GetWorldCapsule(out var capCenter, out float radius, out float halfLength);
        var bounds = new Box3(capCenter, new Vec3(radius * 2f, (halfLength + radius) * 2f, radius * 2f));
        return new OrientedBox(capCenter, Quat.Identity, new Vec3(radius, halfLength, radius), false, bounds);
    }
}
