/*
 * Sets the results of CapsuleSweep beside those of Jitter's NarrowPhase.Sweep for an upright
 * capsule moving against a box or another capsule. Named poses cover one situation each, and
 * seeded random poses cover the ground between them. In both, UprightBox.TryCreate must accept the
 * box first, then AgainstBox and GeneralAgainstBox have to agree on the outcome and, for a hit, on
 * distance and normal. AssertTouches checks the contact point by geometry alone. The last two
 * tests settle which boxes are accepted and how a sweep that starts in contact is read.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;
using Tarvo.Platform.Physics;
using static Tarvo.Platform.Physics.CapsuleSweep;

namespace Tarvo.Platform.Tests.Physics;

/// <summary>The controller's closed-form sweeps against the engine's general sweep of the same shapes.</summary>
public class CapsuleSweepTests
{
    /// <summary>
    /// HalfLength is half the straight part without the caps, so the capsule reaches 0.45 + 0.35 =
    /// 0.8 above and below its centre.
    /// </summary>
    private const float Radius = 0.35f, HalfLength = 0.45f;
    private const float DistanceTolerance = 2e-3f;

    /// <summary>
    /// Several poses can be worked by hand. Walking into the face at x = -1 from x = -3 leaves 2 -
    /// 0.35 = 1.65 to travel, so the pose with a reach of 1.5 stops short. Passing at z = 1.36
    /// clears the face at z = 1 by 0.01 beyond the radius. On the low ledge the round lower cap
    /// meets the top edge: its centre is 0.3 above the edge, so it stops 0.18 before it, after
    /// about 1.32.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, float, Quat, Vec3> Poses => new()
    {
        // name, capsule centre, direction (normalised), reach, box turn, box half extents (the box at the origin)
        { "walks into a face", new Vec3(-3f, 0f, 0f), Vec3.UnitX, 5f, Quat.Identity, new Vec3(1f, 1f, 1f) },
        { "falls onto a floor", new Vec3(0.3f, 3f, -0.2f), -Vec3.UnitY, 5f, Quat.Identity, new Vec3(4f, 0.5f, 4f) },
        { "walks into a turned wall", new Vec3(-2.5f, 0.2f, 0.4f), Vec3.UnitX, 5f, MathX.Euler(0f, 30f, 0f), new Vec3(0.25f, 1.5f, 3f) },
        { "meets an upright edge", new Vec3(-3f, 0f, -3f), Vec3.Normalize(new Vec3(1f, 0f, 1f)), 6f, Quat.Identity, new Vec3(1f, 1f, 1f) },
        { "comes down on a corner", new Vec3(1.3f, 3f, 1.3f), Vec3.Normalize(new Vec3(-0.2f, -1f, -0.2f)), 5f, Quat.Identity, new Vec3(1f, 0.5f, 1f) },
        { "steps against a low ledge", new Vec3(-2f, 0.9f, 0f), Vec3.UnitX, 4f, Quat.Identity, new Vec3(0.5f, 0.15f, 2f) },
        { "meets a cube lying on its side", new Vec3(0f, 0.5f, -3f), Vec3.UnitZ, 5f, MathX.Euler(90f, 20f, 0f), new Vec3(0.316f, 0.316f, 0.316f) },
        { "passes beside", new Vec3(-3f, 0f, 1.36f), Vec3.UnitX, 6f, Quat.Identity, new Vec3(1f, 1f, 1f) },
        { "stops short of it", new Vec3(-3f, 0f, 0f), Vec3.UnitX, 1.5f, Quat.Identity, new Vec3(1f, 1f, 1f) },
        { "moves away from it", new Vec3(-3f, 0f, 0f), -Vec3.UnitX, 5f, Quat.Identity, new Vec3(1f, 1f, 1f) },
        { "starts inside it", new Vec3(0.9f, 0.5f, 0f), Vec3.UnitX, 5f, Quat.Identity, new Vec3(1f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_closed_form_agrees_with_the_general_sweep(string pose, Vec3 start, Vec3 dir, float reach, Quat turn, Vec3 half)
    {
        Assert.True(UprightBox.TryCreate(Vec3.Zero, turn, half, out var box), pose);
        var closed = AgainstBox(start, Radius, HalfLength, dir, reach, in box, out float distance, out var point, out var normal);
        var general = GeneralAgainstBox(start, dir, reach, turn, half, out float expected, out var expectedNormal);
        Assert.Equal(general, closed);
        // Distance, point and normal are compared for a hit only; a miss or an overlap has no
        // contact to compare.
        if (closed != Outcome.Hit) return;
        Assert.Equal(expected, distance, DistanceTolerance);
        Assert.True(Vec3.Distance(expectedNormal, normal) < 0.03f, $"{pose}: normal {normal}, the general sweep's {expectedNormal}");
        AssertTouches(start + dir * distance, point, normal);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 90, 0)]
    [InlineData(2, 0, 90)]
    public void Drawn_poses_agree_with_the_general_sweep(int seed, float tiltX, float tiltZ)
    {
        // Boxes turned about the vertical (and some lying on a side) met from every side at every height.
        var random = new Random(seed);
        // Draws a value from lo up to hi. The draws share one seeded sequence, so adding, removing
        // or reordering a call changes the poses that follow it.
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        int hits = 0, misses = 0, overlaps = 0;
        for (int n = 0; n < 1500; n++)
        {
            var half = new Vec3(R(0.1f, 2f), R(0.1f, 1f), R(0.1f, 2f));
            // Even poses turn about the vertical only, odd ones take the tilt as well. The tilts
            // given are 0 or 90 degrees, which keep one of the box's axes upright, as TryCreate
            // requires.
            var turn = MathX.Euler(n % 2 == 0 ? 0f : tiltX, R(0f, 360f), n % 2 == 0 ? 0f : tiltZ);
            var start = new Vec3(R(-4f, 4f), R(-3f, 3f), R(-4f, 4f));
            // The direction aims at a random point around the box rather than anywhere at all, so
            // that a good share of the sweeps meet it.
            var dir = Vec3.Normalize(new Vec3(R(-2f, 2f), R(-1.5f, 1.5f), R(-2f, 2f)) - start);
            float reach = R(0.5f, 8f);
            Assert.True(UprightBox.TryCreate(Vec3.Zero, turn, half, out var box));
            var closed = AgainstBox(start, Radius, HalfLength, dir, reach, in box, out float distance, out var point, out var normal);
            var general = GeneralAgainstBox(start, dir, reach, turn, half, out float expected, out var expectedNormal);
            Assert.True(general == closed, $"pose {n}: general {general} at {expected}, closed form {closed} at {distance}");
            if (closed == Outcome.Hit)
            {
                hits++;
                Assert.True(MathF.Abs(expected - distance) < DistanceTolerance, $"pose {n}: {distance} against {expected}");
                Assert.True(Vec3.Distance(expectedNormal, normal) < 0.05f, $"pose {n}: normal {normal} against {expectedNormal}");
                AssertTouches(start + dir * distance, point, normal);
            }
            else if (closed == Outcome.Miss) misses++;
            else overlaps++;
        }
        // Agreement would prove little if nearly all poses ended the same way, so each outcome has
        // to turn up often enough. A change to the ranges above can upset these counts.
        Assert.True(hits > 300 && misses > 300 && overlaps > 20, $"hits {hits}, misses {misses}, overlaps {overlaps}");
    }

    [Theory]
    [InlineData(-3f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(-2f, 0.8f, -2f, 1f, -0.3f, 1f)]
    [InlineData(0f, 3f, 0.2f, 0f, -1f, 0f)]
    [InlineData(-3f, 0f, 1.2f, 1f, 0f, 0f)]
    public void A_capsule_against_another_agrees_with_the_general_sweep(float x, float y, float z, float dx, float dy, float dz)
    {
        const float otherRadius = 0.4f, otherHalf = 0.5f;
        var start = new Vec3(x, y, z);
        var dir = Vec3.Normalize(new Vec3(dx, dy, dz));
        var closed = AgainstCapsule(start, Radius, HalfLength, dir, 6f, Vec3.Zero, otherRadius, otherHalf, out float distance, out var point, out var normal);

        var a = SupportPrimitives.CreateCapsule(Radius, HalfLength);
        var b = SupportPrimitives.CreateCapsule(otherRadius, otherHalf);
        var q = JQuaternion.Identity;
        // The engine's sweep is given no reach, so the limit of 6 is applied to lambda afterwards.
        // As dir has length 1, lambda is a distance: in the first case 3 - (0.35 + 0.4) = 2.25. In
        // the last the axes pass 1.2 apart, more than 0.75, and nothing is met.
        bool met = NarrowPhase.Sweep(in a, in b, in q, in q, new JVector(x, y, z), JVector.Zero, new JVector(dir.X, dir.Y, dir.Z), JVector.Zero,
            out _, out _, out var n, out float lambda) && lambda <= 6f;
        Assert.Equal(met, closed == Outcome.Hit);
        if (!met) return;
        Assert.Equal(lambda, distance, DistanceTolerance);
        // The engine's normal points from the moving capsule toward the other one, while the
        // closed form's points back at the mover, hence the minus sign.
        Assert.True(Vec3.Distance(-Vec3.Normalize(new Vec3(n.X, n.Y, n.Z)), normal) < 0.03f);
        // Side by side the two touch along a line, where the engine picks any point: the point lies on both surfaces.
        var onOther = new Vec3(0f, System.Math.Clamp(point.Y, -otherHalf, otherHalf), 0f);
        Assert.Equal(otherRadius, Vec3.Distance(onOther, point), 2e-3f);
        AssertTouches(start + dir * distance, point, normal);
    }

    [Fact]
    public void Only_a_box_with_an_upright_axis_has_a_closed_form()
    {
        Assert.True(UprightBox.TryCreate(Vec3.Zero, MathX.Euler(0f, 37f, 0f), Vec3.One, out _));
        Assert.True(UprightBox.TryCreate(Vec3.Zero, MathX.Euler(90f, 37f, 0f), new Vec3(1f, 2f, 3f), out var onSide));
        Assert.Equal(3f, onSide.Half.Y, 4); // the box's own z stands upright
        Assert.False(UprightBox.TryCreate(Vec3.Zero, MathX.Euler(12f, 0f, 0f), Vec3.One, out _)); // a ramp
    }

    [Fact]
    public void Touching_a_surface_and_moving_along_it_meets_nothing_but_moving_into_it_does()
    {
        Assert.True(UprightBox.TryCreate(new Vec3(0f, -0.5f, 0f), Quat.Identity, new Vec3(5f, 0.5f, 5f), out var floor));
        // The floor's top is at -0.5 + 0.5 = 0 and the centre stands 0.8 above it, so the capsule
        // touches without sinking in. Contact alone must not count as an overlap, or a standing
        // controller could not be swept at all.
        var standing = new Vec3(0f, Radius + HalfLength, 0f);
        Assert.Equal(Outcome.Miss, AgainstBox(standing, Radius, HalfLength, Vec3.UnitX, 2f, in floor, out _, out _, out _));
        Assert.Equal(Outcome.Hit, AgainstBox(standing, Radius, HalfLength, -Vec3.UnitY, 2f, in floor, out float distance, out _, out var normal));
        Assert.Equal(0f, distance, 5);
        Assert.Equal(Vec3.UnitY, normal);
    }

    // The point on the box lies a radius from the capsule's straight part, along the normal.
    private static void AssertTouches(Vec3 centre, Vec3 point, Vec3 normal)
    {
        // The capsule stays upright, so the nearest place on its straight part has the point's own
        // height, held between the two ends.
        var onSegment = new Vec3(centre.X, System.Math.Clamp(point.Y, centre.Y - HalfLength, centre.Y + HalfLength), centre.Z);
        Assert.Equal(Radius, Vec3.Distance(onSegment, point), 2e-3f);
        // The dot product also catches a normal that points the wrong way, which the distance
        // check above would let pass. With a unit normal, 0.99 allows about 8 degrees.
        Assert.True(Vec3.Dot(onSegment - point, normal) > Radius * 0.99f, $"normal {normal} points from {point} toward {onSegment}");
    }

    /// <summary>The engine's general sweep of the same capsule against the same box, read as the controller reads it.</summary>
    private static Outcome GeneralAgainstBox(Vec3 start, Vec3 dir, float reach, Quat turn, Vec3 half, out float distance, out Vec3 normal)
    {
        var capsule = SupportPrimitives.CreateCapsule(Radius, HalfLength);
        var box = SupportPrimitives.CreateBox(new JVector(half.X, half.Y, half.Z));
        var qa = JQuaternion.Identity;
        var qb = new JQuaternion(turn.X, turn.Y, turn.Z, turn.W);
        distance = 0f;
        normal = default;
        if (!NarrowPhase.Sweep(in capsule, in box, in qa, in qb, new JVector(start.X, start.Y, start.Z), JVector.Zero,
                new JVector(dir.X, dir.Y, dir.Z), JVector.Zero, out _, out _, out var n, out float lambda)) return Outcome.Miss;
        // A sweep that starts in overlap comes back with lambda at zero and no normal. It has to
        // be sorted out before the normalising below, which needs a vector with a length; a mere
        // touch has lambda zero too, but keeps its normal.
        if (lambda <= 0f && n.LengthSquared() == 0f) return Outcome.Overlap;
        if (lambda > reach) return Outcome.Miss;
        distance = lambda;
        normal = -Vec3.Normalize(new Vec3(n.X, n.Y, n.Z));
        return Outcome.Hit;
    }
}
