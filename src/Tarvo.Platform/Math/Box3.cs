namespace Tarvo.Platform;

/// <summary>An axis-aligned box given by its centre and size (world units).</summary>
public readonly record struct Box3(Vec3 Center, Vec3 Size)
{
    public Vec3 Extents => Size * 0.5f;
    public Vec3 Min => Center - Extents;
    public Vec3 Max => Center + Extents;

    public static Box3 FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>True when the point lies inside the box or on one of its faces.</summary>
    public bool Contains(Vec3 p)
    {
        Vec3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public bool Intersects(Box3 other)
    {
        Vec3 a0 = Min, a1 = Max, b0 = other.Min, b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public Box3 Encapsulate(Vec3 p) => FromMinMax(Vec3.Min(Min, p), Vec3.Max(Max, p));

    public Box3 Encapsulate(Box3 b) => FromMinMax(Vec3.Min(Min, b.Min), Vec3.Max(Max, b.Max));

    public Box3 Expand(float amount) => this with { Size = Size + new Vec3(amount) };

    public Vec3 ClosestPoint(Vec3 p) => Vec3.Clamp(p, Min, Max);

    /// <summary>The axis-aligned box around this box under an affine transform (turned, scaled, moved).</summary>
    public Box3 Transformed(System.Numerics.Matrix4x4 m)
    {
        var e = Extents;
        // Each world extent is the sum of the absolute contributions of the local axes.
        var extents = new Vec3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Box3(Vec3.Transform(Center, m), extents * 2f);
    }
}
