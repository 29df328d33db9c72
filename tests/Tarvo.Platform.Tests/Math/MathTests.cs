/*
 * Checks the rotation, box, curve and stepping helpers against values that can be worked out by
 * hand. Rotations are judged by where they send the unit axes or by the angle between two of them,
 * so the tests do not depend on how a rotation is stored.
 */
namespace Tarvo.Platform.Tests.Math;

public class MathTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // a positive turn about y takes +z to +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitching down by 90 looks at -y
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_as_the_engine_convention_says(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = MathX.Euler(x, y, z).Rotate(Vec3.UnitZ);
        Scenes.EntityTests.AssertNear(new Vec3(fx, fy, fz), f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 135, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // Compares rotations, not angles, because different triples can name the same turn: 270
        // and -90 degrees about y are one rotation.
        Assert.True(MathX.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target_and_keeps_up()
    {
        var dir = Vec3.Normalize(new Vec3(1, 0.5f, -2));
        var q = MathX.LookRotation(dir);
        Scenes.EntityTests.AssertNear(dir, q.Rotate(Vec3.UnitZ));
        Assert.True(q.Rotate(Vec3.UnitY).Y > 0);
        // A level right axis means the view has no roll, which the check on the up axis alone
        // would let through.
        Assert.Equal(0f, q.Rotate(Vec3.UnitX).Y, 4);
    }

    [Fact]
    public void Box_contains_its_faces_and_curves_clamp_at_both_ends()
    {
        // Built from centre and size: x runs from 0 to 2, y and z from -1 to 1. The point (2, 1,
        // -1) is therefore a corner.
        var box = new Box3(new Vec3(1, 0, 0), new Vec3(2, 2, 2));
        Assert.True(box.Contains(new Vec3(2, 1, -1)));
        Assert.False(box.Contains(new Vec3(2.001f, 0, 0)));
        Assert.Equal(new Vec3(0, -1, -1), box.Min);

        var c = Curve.Linear(0, 0, 2, 10);
        Assert.Equal(0f, c.Evaluate(-1));
        Assert.Equal(5f, c.Evaluate(1), 4);
        Assert.Equal(10f, c.Evaluate(3));
        var ease = Curve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.True(ease.Evaluate(0.1f) < 0.1f);   // flat start
    }

    [Fact]
    public void Move_towards_never_overshoots()
    {
        Assert.Equal(new Vec3(1, 0, 0), MathX.MoveTowards(Vec3.Zero, new Vec3(3, 0, 0), 1));
        // Only 0.5 is left and the step is 1, so the result is the target itself, not 3.5.
        Assert.Equal(new Vec3(3, 0, 0), MathX.MoveTowards(new Vec3(2.5f, 0, 0), new Vec3(3, 0, 0), 1));
        Assert.Equal(2f, MathX.MoveTowards(1f, 2f, 5f));
    }
}
