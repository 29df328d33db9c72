namespace Tarvo.Platform.Physics;

/// <summary>
/// Sweeps of an upright capsule (a character controller) in closed form, as pure functions of the
/// poses: against a box with one of its axes upright (floors, walls, steps and bridge parts turned
/// about the vertical) and against another upright capsule. Both reduce to a point moving along a
/// ray against a rounded shape: the box stretched by the capsule's straight part and grown by its
/// radius, or one capsule of the two radii and straight parts together. The general sweep of the
/// physics engine answers the same within its tolerance, at many times the cost.
/// </summary>
internal static class CapsuleSweep
{
    /// <summary>How it went: nothing met within the distance, met at a distance, or inside at the start.</summary>
    public enum Outcome { Miss, Hit, Overlap }

    /// <summary>Start distances closer than this share of the radius count as touching, not inside.</summary>
    private const float TouchShare = 1e-4f;

    /// <summary>
    /// A box with an upright axis, in a frame turned about the vertical only: its centre, its two
    /// horizontal axes (unit length) and its half extents along them and the vertical.
    /// </summary>
    public readonly record struct UprightBox(Vec3 Center, Vec3 AxisX, Vec3 AxisZ, Vec3 Half)
    {
        /// <summary>
        /// The box of centre <paramref name="center"/>, turn <paramref name="rotation"/> and half extents
        /// <paramref name="half"/>, if one of its axes is upright (within a millionth).
        /// </summary>
        public static bool TryCreate(Vec3 center, Quat rotation, Vec3 half, out UprightBox box)
        {
            var m = System.Numerics.Matrix4x4.CreateFromQuaternion(rotation);
            var x = new Vec3(m.M11, m.M12, m.M13);
            var y = new Vec3(m.M21, m.M22, m.M23);
            var z = new Vec3(m.M31, m.M32, m.M33);
            const float upright = 1f - 1e-6f;
            if (MathF.Abs(y.Y) >= upright) box = new UprightBox(center, Flat(x), Flat(z), half);
            else if (MathF.Abs(x.Y) >= upright) box = new UprightBox(center, Flat(y), Flat(z), new Vec3(half.Y, half.X, half.Z));
            else if (MathF.Abs(z.Y) >= upright) box = new UprightBox(center, Flat(x), Flat(y), new Vec3(half.X, half.Z, half.Y));
            else
            {
                box = default;
                return false;
            }
            return true;
        }

        private static Vec3 Flat(Vec3 axis) => Vec3.Normalize(new Vec3(axis.X, 0f, axis.Z));

        public Vec3 ToLocal(Vec3 world)
        {
            var d = world - Center;
            return new Vec3(Vec3.Dot(d, AxisX), d.Y, Vec3.Dot(d, AxisZ));
        }

        public Vec3 DirectionToLocal(Vec3 world) => new(Vec3.Dot(world, AxisX), world.Y, Vec3.Dot(world, AxisZ));

        public Vec3 ToWorld(Vec3 local) => Center + DirectionToWorld(local);

        public Vec3 DirectionToWorld(Vec3 local) => AxisX * local.X + new Vec3(0f, local.Y, 0f) + AxisZ * local.Z;
    }

    /// <summary>
    /// The capsule of centre <paramref name="start"/>, <paramref name="radius"/> and straight half
    /// length <paramref name="halfLength"/> moving along the unit <paramref name="direction"/> for up to
    /// <paramref name="maxDistance"/> against <paramref name="box"/>: where it first touches (the
    /// distance travelled, the point on the box, the box's normal there toward the capsule), or that
    /// it is inside the box at the start.
    /// </summary>
    public static Outcome AgainstBox(Vec3 start, float radius, float halfLength, Vec3 direction, float maxDistance, in UprightBox box,
        out float distance, out Vec3 point, out Vec3 normal)
    {
        var s = box.ToLocal(start);
        var d = box.DirectionToLocal(direction);
        // The capsule's straight part is upright, as is the box's frame: the box grows by it along y.
        var e = box.Half + new Vec3(0f, halfLength, 0f);
        var outcome = RayAgainstRoundedBox(s, d, e, radius, maxDistance, out distance);
        point = normal = default;
        if (outcome != Outcome.Hit) return outcome;
        var centre = s + d * distance;
        var nearest = Vec3.Clamp(centre, -e, e);
        var n = centre - nearest;
        n = n.LengthSquared() > 1e-12f ? Vec3.Normalize(n) : -d;
        // Touching at the start and moving along the surface or away from it meets nothing: a convex shape is not met later.
        if (Vec3.Dot(n, d) >= 0f) return Outcome.Miss;
        // The point of the box nearest the capsule's straight part, at the height of its centre where the two overlap.
        var onBox = new Vec3(nearest.X, Math.Clamp(centre.Y, -box.Half.Y, box.Half.Y), nearest.Z);
        point = box.ToWorld(onBox);
        normal = box.DirectionToWorld(n);
        return Outcome.Hit;
    }

    /// <summary>
    /// The capsule of <see cref="AgainstBox"/> against an upright capsule of centre <paramref name="other"/>,
    /// <paramref name="otherRadius"/> and straight half length <paramref name="otherHalfLength"/>.
    /// </summary>
    public static Outcome AgainstCapsule(Vec3 start, float radius, float halfLength, Vec3 direction, float maxDistance,
        Vec3 other, float otherRadius, float otherHalfLength, out float distance, out Vec3 point, out Vec3 normal)
    {
        var box = new UprightBox(other, Vec3.UnitX, Vec3.UnitZ, new Vec3(0f, otherHalfLength, 0f));
        var outcome = AgainstBox(start, radius + otherRadius, halfLength, direction, maxDistance, in box, out distance, out point, out normal);
        if (outcome == Outcome.Hit) point += normal * otherRadius;
        return outcome;
    }

    /// <summary>A point from <paramref name="s"/> along <paramref name="d"/> against the box of half extents <paramref name="e"/> grown by <paramref name="r"/> with rounded edges.</summary>
    private static Outcome RayAgainstRoundedBox(Vec3 s, Vec3 d, Vec3 e, float r, float maxDistance, out float t)
    {
        t = 0f;
        float startGap = Vec3.Distance(s, Vec3.Clamp(s, -e, e));
        if (startGap < r * (1f - TouchShare)) return Outcome.Overlap;

        // The box grown by the radius, square edged: the first entry into it, if any.
        var g = e + new Vec3(r);
        if (!Slab(s.X, d.X, g.X, ref t, out float exitX) || !Slab(s.Y, d.Y, g.Y, ref t, out float exitY) || !Slab(s.Z, d.Z, g.Z, ref t, out float exitZ)) return Outcome.Miss;
        float exit = MathF.Min(exitX, MathF.Min(exitY, exitZ));
        if (t > exit || t > maxDistance) return Outcome.Miss;

        // Which of the box's regions the entry lies in: past a face on one axis, an edge on two, a corner on three.
        var p = s + d * t;
        int outside = 0, axes = 0;
        for (int i = 0; i < 3; i++)
        {
            float c = Component(p, i), half = Component(e, i);
            if (c < -half || c > half)
            {
                outside |= 1 << i;
                axes++;
            }
        }
        if (axes <= 1) return Outcome.Hit;

        // An edge or a corner: the rounded edges there, each a capsule along the box's edge.
        var corner = new Vec3(Sign(p.X, e.X), Sign(p.Y, e.Y), Sign(p.Z, e.Z));
        float best = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            // In an edge's region only that edge (along the axis the entry lies within); at a corner, its three.
            if (axes == 2 && (outside & (1 << i)) != 0) continue;
            var a = With(corner, i, -Component(e, i));
            var b = With(corner, i, Component(e, i));
            if (RayAgainstCapsule(s, d, a, b, r, out float te) && te < best) best = te;
        }
        if (!(best <= maxDistance)) return Outcome.Miss;
        t = MathF.Max(best, 0f);
        return Outcome.Hit;
    }

    // The entry and exit of a ray on one axis of a box of half extent h; false when the ray misses it.
    private static bool Slab(float s, float d, float h, ref float enter, out float exit)
    {
        exit = float.PositiveInfinity;
        if (MathF.Abs(d) < 1e-12f) return s >= -h && s <= h;
        float inv = 1f / d;
        float t0 = (-h - s) * inv, t1 = (h - s) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        exit = t1;
        return t1 >= 0f;
    }

    /// <summary>A point from <paramref name="s"/> along the unit <paramref name="d"/> against the capsule around <paramref name="a"/>-<paramref name="b"/> of radius <paramref name="r"/>; the first touch at or after the start.</summary>
    private static bool RayAgainstCapsule(Vec3 s, Vec3 d, Vec3 a, Vec3 b, float r, out float t)
    {
        t = float.PositiveInfinity;
        var ba = b - a;
        var oa = s - a;
        float baba = Vec3.Dot(ba, ba), bard = Vec3.Dot(ba, d), baoa = Vec3.Dot(ba, oa), rdoa = Vec3.Dot(d, oa), oaoa = Vec3.Dot(oa, oa);
        float qa = baba - bard * bard;
        float qb = baba * rdoa - baoa * bard;
        float qc = baba * oaoa - baoa * baoa - r * r * baba;
        if (qa > 1e-12f)
        {
            float h = qb * qb - qa * qc;
            if (h >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + tc * bard;
                if (y > 0f && y < baba && tc >= -1e-6f) t = tc;
            }
        }
        // The round ends, where the straight part did not answer.
        Sphere(s, d, a, r, ref t);
        Sphere(s, d, b, r, ref t);
        return float.IsFinite(t);
    }

    private static void Sphere(Vec3 s, Vec3 d, Vec3 c, float r, ref float t)
    {
        var oc = s - c;
        float b = Vec3.Dot(oc, d);
        float cc = Vec3.Dot(oc, oc) - r * r;
        float h = b * b - cc;
        if (h < 0f) return;
        float ts = -b - MathF.Sqrt(h);
        if (ts >= -1e-6f && ts < t) t = ts;
    }

    private static float Sign(float v, float half) => v < 0f ? -half : half;

    private static float Component(Vec3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static Vec3 With(Vec3 v, int i, float value) => i == 0 ? v with { X = value } : i == 1 ? v with { Y = value } : v with { Z = value };
}
