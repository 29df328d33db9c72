using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarvo.Platform.Physics;

/// <summary>
/// Whether two shapes overlap, as pure functions of their poses (the trigger pass's narrow phase):
/// two upright boxes by their heights and footprints, others by quick tests along the shapes' face
/// axes and by a shared deep point, and Jitter2's general test for what those leave open. Answers
/// are exact within <see cref="Margin"/>.
/// </summary>
internal static class ShapeOverlap
{
    /// <summary>How far (world units) two shapes must be apart, or one inside the other, for a quick test to tell.</summary>
    public const float Margin = 2e-3f;

    /// <summary>
    /// Whether the two shapes overlap. Two shapes clearly apart along one of their face axes, or one
    /// clearly inside a box (the usual cases for a large sensing box among small pieces, and for
    /// characters running past pieces), are told without the general test.
    /// </summary>
    public static bool Overlaps(in OrientedBox boxA, in OrientedBox boxB)
    {
        // Two boxes standing upright (turned about the vertical only, as most of a level is) overlap
        // where their heights do and their footprints do.
        if (boxA.IsBox && boxB.IsBox && IsUpright(in boxA) && IsUpright(in boxB)) return UprightBoxesOverlap(in boxA, in boxB);
        // The sphere around one against the other box: a small piece well inside a wide sensing box,
        // or well clear of it, is told from its centre alone.
        int sphere = boxA.IsBox ? SphereAgainstBox(in boxA, in boxB) : 0;
        if (sphere == 0 && boxB.IsBox) sphere = SphereAgainstBox(in boxB, in boxA);
        if (sphere != 0) return sphere > 0;
        var quick = FaceAxesTest(in boxA, in boxB);
        if (quick != 0) return quick > 0;
        return GeneralOverlap(in boxA, in boxB);
    }

    /// <summary>The exact overlap test of the engine's narrow phase, for any two shapes.</summary>
    public static bool GeneralOverlap(in OrientedBox boxA, in OrientedBox boxB)
    {
        var qa = boxA.IsBox ? JitterConvert.ToJ(boxA.Rotation) : JQuaternion.Identity;
        var qb = boxB.IsBox ? JitterConvert.ToJ(boxB.Rotation) : JQuaternion.Identity;
        var pa = JitterConvert.ToJ(boxA.Center);
        var pb = JitterConvert.ToJ(boxB.Center);
        if (boxA.IsBox && boxB.IsBox)
        {
            var sa = SupportPrimitives.CreateBox(JitterConvert.ToJ(boxA.Half));
            var sb = SupportPrimitives.CreateBox(JitterConvert.ToJ(boxB.Half));
            return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
        }
        if (boxA.IsBox)
        {
            var sa = SupportPrimitives.CreateBox(JitterConvert.ToJ(boxA.Half));
            var sb = SupportPrimitives.CreateCapsule(boxB.Half.X, boxB.Half.Y);
            return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
        }
        if (boxB.IsBox)
        {
            var sa = SupportPrimitives.CreateCapsule(boxA.Half.X, boxA.Half.Y);
            var sb = SupportPrimitives.CreateBox(JitterConvert.ToJ(boxB.Half));
            return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
        }
        var ca = SupportPrimitives.CreateCapsule(boxA.Half.X, boxA.Half.Y);
        var cb = SupportPrimitives.CreateCapsule(boxB.Half.X, boxB.Half.Y);
        return NarrowPhase.Overlap(in ca, in cb, in qa, in qb, in pa, in pb);
    }

    /// <summary>
    /// Two shapes against each one's three face axes: -1 when they are apart by more than the
    /// margin along one of them, +1 when one lies inside the other by more than the margin or a
    /// point lies that deep inside both, 0 when only the general test can tell. An upright capsule stands in as the box around it, so it
    /// can be found apart or inside a box, never holding one.
    /// </summary>
    public static int FaceAxesTest(in OrientedBox a, in OrientedBox b)
    {
        Span<Vec3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vec3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        var d = b.Center - a.Center;
        var halfA = BoxAround(in a);
        var halfB = BoxAround(in b);
        bool bInA = true, aInB = true;
        if (ApartAlongAxesOf(axesA, halfA, axesB, halfB, d, ref bInA) || ApartAlongAxesOf(axesB, halfB, axesA, halfA, d, ref aInB)) return -1;
        if ((bInA && a.IsBox) || (aInB && b.IsBox)) return 1;
        return SharesDeepPoint(in a, axesA, in b, axesB) ? 1 : 0;
    }

    private static bool IsUpright(in OrientedBox box) => MathF.Abs(box.AxisY.Y) >= 1f - 1e-6f;

    /// <summary>
    /// Two boxes whose own y axes are upright: their heights overlap, and their footprints (rectangles
    /// on the ground) have no separating line along any of their four edges' normals. Exact.
    /// </summary>
    public static bool UprightBoxesOverlap(in OrientedBox a, in OrientedBox b)
    {
        var d = b.Center - a.Center;
        if (MathF.Abs(d.Y) > a.Half.Y + b.Half.Y) return false;
        return !Separates(a.AxisX, in a, in b, d) && !Separates(a.AxisZ, in a, in b, d)
            && !Separates(b.AxisX, in a, in b, d) && !Separates(b.AxisZ, in a, in b, d);

        // The footprints' extents along a horizontal axis, against the distance of their centres along it.
        static bool Separates(Vec3 axis, in OrientedBox a, in OrientedBox b, Vec3 d)
        {
            float ra = MathF.Abs(axis.X * a.AxisX.X + axis.Z * a.AxisX.Z) * a.Half.X + MathF.Abs(axis.X * a.AxisZ.X + axis.Z * a.AxisZ.Z) * a.Half.Z;
            float rb = MathF.Abs(axis.X * b.AxisX.X + axis.Z * b.AxisX.Z) * b.Half.X + MathF.Abs(axis.X * b.AxisZ.X + axis.Z * b.AxisZ.Z) * b.Half.Z;
            return MathF.Abs(axis.X * d.X + axis.Z * d.Z) > ra + rb;
        }
    }

    /// <summary>
    /// The sphere around <paramref name="other"/> (its bounds' half diagonal about its centre) against
    /// <paramref name="box"/>: +1 when it lies inside the box by more than the margin, -1 when it is
    /// clear of it by more than the margin, 0 when only a closer test can tell.
    /// </summary>
    public static int SphereAgainstBox(in OrientedBox box, in OrientedBox other)
    {
        float r = other.Bounds.Extents.Length();
        var d = other.Center - box.Center;
        var local = new Vec3(Vec3.Dot(d, box.AxisX), Vec3.Dot(d, box.AxisY), Vec3.Dot(d, box.AxisZ));
        var a = Vec3.Abs(local);
        var h = box.Half;
        if (a.X + r < h.X - Margin && a.Y + r < h.Y - Margin && a.Z + r < h.Z - Margin) return 1;
        var outside = Vec3.Max(a - h, Vec3.Zero);
        float reach = r + Margin;
        return outside.LengthSquared() > reach * reach ? -1 : 0;
    }

    private const int WitnessRounds = 3;

    /// <summary>
    /// Whether some point lies more than the margin inside both shapes, which proves the overlap as
    /// surely as the general test does. Crossing boxes (a character's volume and the pieces it
    /// carries) are the usual case the face axes leave open. Projecting by turns onto the two
    /// shrunken shapes closes in on such a point when there is one; a few rounds find it for all
    /// but the shallow crossings, which go on to the general test. Both starts are tried, so the
    /// answer does not hang on the order of the two.
    /// </summary>
    private static bool SharesDeepPoint(in OrientedBox a, ReadOnlySpan<Vec3> axesA, in OrientedBox b, ReadOnlySpan<Vec3> axesB)
    {
        if (a.IsBox && b.IsBox)
        {
            var innerA = a.Half - new Vec3(Margin);
            var innerB = b.Half - new Vec3(Margin);
            if (!(MathF.Min(innerA.X, MathF.Min(innerA.Y, innerA.Z)) > 0f && MathF.Min(innerB.X, MathF.Min(innerB.Y, innerB.Z)) > 0f)) return false;
            return Alternate(b.Center, in a, axesA, innerA, in b, axesB, innerB) || Alternate(a.Center, in b, axesB, innerB, in a, axesA, innerA);
        }
        if (a.IsBox) return BoxMeetsCapsule(in a, axesA, in b);
        if (b.IsBox) return BoxMeetsCapsule(in b, axesB, in a);
        return false;
    }

    // From p, onto the first box, then the second, and so on: a point that lands inside the other is in both.
    private static bool Alternate(Vec3 p, in OrientedBox first, ReadOnlySpan<Vec3> axesFirst, Vec3 innerFirst,
        in OrientedBox second, ReadOnlySpan<Vec3> axesSecond, Vec3 innerSecond)
    {
        for (int round = 0; round < WitnessRounds; round++)
        {
            p = ClampInto(p, in first, axesFirst, innerFirst);
            if (Holds(p, in second, axesSecond, innerSecond)) return true;
            p = ClampInto(p, in second, axesSecond, innerSecond);
            if (Holds(p, in first, axesFirst, innerFirst)) return true;
        }
        return false;
    }

    // An upright capsule holds the points within its radius less the margin of its segment.
    private static bool BoxMeetsCapsule(in OrientedBox box, ReadOnlySpan<Vec3> axes, in OrientedBox capsule)
    {
        var inner = box.Half - new Vec3(Margin);
        float reach = capsule.Half.X - Margin;
        if (!(MathF.Min(inner.X, MathF.Min(inner.Y, inner.Z)) > 0f && reach > 0f)) return false;
        var q = capsule.Center;
        for (int round = 0; round < WitnessRounds; round++)
        {
            var p = ClampInto(q, in box, axes, inner);
            q = new Vec3(capsule.Center.X, Math.Clamp(p.Y, capsule.Center.Y - capsule.Half.Y, capsule.Center.Y + capsule.Half.Y), capsule.Center.Z);
            if (Vec3.DistanceSquared(p, q) < reach * reach) return true;
        }
        return false;
    }

    private static Vec3 ClampInto(Vec3 p, in OrientedBox box, ReadOnlySpan<Vec3> axes, Vec3 inner)
    {
        var d = p - box.Center;
        float x = Math.Clamp(Vec3.Dot(d, axes[0]), -inner.X, inner.X);
        float y = Math.Clamp(Vec3.Dot(d, axes[1]), -inner.Y, inner.Y);
        float z = Math.Clamp(Vec3.Dot(d, axes[2]), -inner.Z, inner.Z);
        return box.Center + axes[0] * x + axes[1] * y + axes[2] * z;
    }

    private static bool Holds(Vec3 p, in OrientedBox box, ReadOnlySpan<Vec3> axes, Vec3 inner)
    {
        var d = p - box.Center;
        return MathF.Abs(Vec3.Dot(d, axes[0])) < inner.X && MathF.Abs(Vec3.Dot(d, axes[1])) < inner.Y && MathF.Abs(Vec3.Dot(d, axes[2])) < inner.Z;
    }

    // A box's own half extents; for a capsule (radius, half length, radius), the box around it.
    private static Vec3 BoxAround(in OrientedBox s) => s.IsBox ? s.Half : new Vec3(s.Half.X, s.Half.Y + s.Half.X, s.Half.Z);

    // Along each of one box's own axes: apart when the other's reach and the gap leave no overlap;
    // the other stays inside only while it reaches less than the own half extent on every axis.
    private static bool ApartAlongAxesOf(ReadOnlySpan<Vec3> own, Vec3 ownHalf, ReadOnlySpan<Vec3> other, Vec3 otherHalf, Vec3 d, ref bool otherInside)
    {
        for (int i = 0; i < 3; i++)
        {
            var axis = own[i];
            float reach = MathF.Abs(Vec3.Dot(axis, other[0])) * otherHalf.X + MathF.Abs(Vec3.Dot(axis, other[1])) * otherHalf.Y + MathF.Abs(Vec3.Dot(axis, other[2])) * otherHalf.Z;
            float dist = MathF.Abs(Vec3.Dot(d, axis));
            float half = Component(ownHalf, i);
            if (dist > half + reach + Margin) return true;
            if (dist + reach > half - Margin) otherInside = false;
        }
        return false;
    }

    private static float Component(Vec3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
