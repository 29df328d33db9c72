using Jitter2.LinearMath;

namespace Tarvo.Platform.Physics;

/// <summary>Conversions between the engine's vector types and Jitter2's; the layouts match.</summary>
internal static class JitterConvert
{
    public static JVector ToJ(Vec3 v) => new(v.X, v.Y, v.Z);

    public static Vec3 ToVec3(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quat q) => new(q.X, q.Y, q.Z, q.W);

    public static Quat ToQuat(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JBoundingBox ToJ(Box3 b) => new(ToJ(b.Min), ToJ(b.Max));
}
