namespace Tarvo.Platform;

/// <summary>
/// Vector and rotation helpers in the engine's convention: left-handed, y up, +z forward;
/// a positive angle about y turns +z toward +x. Angles are in degrees.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vec3 Forward = Vec3.UnitZ;
    public static readonly Vec3 Right = Vec3.UnitX;
    public static readonly Vec3 Up = Vec3.UnitY;

    /// <summary>The rotation that turns by z about the forward axis, then x about right, then y about up.</summary>
    public static Quat Euler(float x, float y, float z) =>
        Quat.CreateFromAxisAngle(Vec3.UnitY, y * Deg2Rad)
        * Quat.CreateFromAxisAngle(Vec3.UnitX, x * Deg2Rad)
        * Quat.CreateFromAxisAngle(Vec3.UnitZ, z * Deg2Rad);

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees (each in 0..360) such that <see cref="Euler(Vec3)"/> gives back q.</summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Quat.Normalize(q);
        // Rotation matrix entries of q (column vectors), then the y-x-z decomposition.
        float m12 = 2f * (q.Y * q.Z - q.W * q.X);
        float sx = Math.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sx), y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        return new Vec3(WrapDegrees(x * Rad2Deg), WrapDegrees(y * Rad2Deg), WrapDegrees(z * Rad2Deg));
    }

    /// <summary>The angle wrapped into [0, 360).</summary>
    public static float WrapDegrees(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quat.Identity;
        Vec3 f = Vec3.Normalize(forward);
        Vec3 r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any right that is perpendicular.
            r = Vec3.Cross(MathF.Abs(f.Z) < 0.9f ? Vec3.UnitZ : Vec3.UnitX, f);
        }
        r = Vec3.Normalize(r);
        Vec3 u = Vec3.Cross(f, r);
        // Columns r, u, f form the rotation matrix; System.Numerics matrices take rows.
        var m = new System.Numerics.Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.UnitY);

    /// <summary>The unit rotation between two rotations by normalised linear interpolation along the shorter arc.</summary>
    public static Quat Nlerp(Quat a, Quat b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quat.Dot(a, b) < 0f) b = -b;
        return Quat.Normalize(Quat.Lerp(a, b, t));
    }

    public static Quat Slerp(Quat a, Quat b, float t) => Quat.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Spherical interpolation of two directions: angle and length both interpolate.</summary>
    public static Vec3 Slerp(Vec3 a, Vec3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vec3.Lerp(a, b, t);
        Vec3 na = a / la, nb = b / lb;
        float dot = Math.Clamp(Vec3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        Vec3 rel = nb - na * dot;
        Vec3 dir = rel.LengthSquared() < 1e-12f ? na : na * MathF.Cos(theta) + Vec3.Normalize(rel) * MathF.Sin(theta);
        return dir * (la + (lb - la) * t);
    }

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        Vec3 d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        return angle <= maxDegrees || angle < 1e-4f ? to : Quat.Slerp(from, to, maxDegrees / angle);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float dot = MathF.Min(MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>The unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        return d < 1e-12f ? 0f : MathF.Acos(Math.Clamp(Vec3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    public static Vec3 Rotate(this Quat q, Vec3 v) => Vec3.Transform(v, q);

    public static Vec3 WithY(this Vec3 v, float y) => new(v.X, y, v.Z);

    public static Vec3 Flat(this Vec3 v) => new(v.X, 0f, v.Z);

    /// <summary>The horizontal part of <paramref name="v"/> as a plane vector: (x, z).</summary>
    public static Vec2 FlatXZ(this Vec3 v) => new(v.X, v.Z);

    /// <summary>The distance between two points across, leaving out the height.</summary>
    public static float FlatDistance(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static Vec3 NormalizedOrZero(this Vec3 v)
    {
        float l = v.Length();
        return l < 1e-9f ? Vec3.Zero : v / l;
    }

    public static Vec3 ClampLength(Vec3 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0f ? v * (max / l) : v;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public static float SmoothStep(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return a + (b - a) * t;
    }

    public static bool Approximately(float a, float b, float eps = 1e-5f) => MathF.Abs(a - b) <= eps;

    /// <summary>True when no component is infinite or NaN.</summary>
    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
