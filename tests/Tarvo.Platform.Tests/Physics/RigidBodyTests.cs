using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_box_dropped_on_the_floor_comes_to_rest_sleeps_and_raises_one_collision_enter()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("box", new Vec3(0f, 3f, 0f));
        var log = box.Entity.AddBehaviour(new ContactLog());
        var floorLog = f.Floor!.Entity.AddBehaviour(new ContactLog());

        Assert.True(f.Host.StepUntil(() => box.IsSleeping, maxFrames: 600));

        Assert.InRange(box.Entity.Position.Y, 0.45f, 0.52f);
        Assert.InRange(MathX.Angle(box.Entity.Rotation, Quat.Identity), 0f, 1f);
        Assert.Equal(["Collision:floor"], log.Events);
        Assert.Equal(["Collision:box"], floorLog.Events);
        var hit = log.Collisions[0];
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        Assert.True(hit.Normal.Y > 0.99f, $"normal toward the box, was {hit.Normal}");
        Assert.True(hit.RelativeVelocity.Y > 3f, $"the floor comes up at the falling box, was {hit.RelativeVelocity}");
        Assert.True(floorLog.Collisions[0].Normal.Y < -0.99f);
    }
}
