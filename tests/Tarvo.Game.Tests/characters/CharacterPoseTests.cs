/*
 * Drives a character's animator through speed, carrying, falling, dancing and crying, and checks
 * the limb rotations that CharacterPose produces. Each stage sets a parameter, steps the host so
 * the pose can respond, and reads the local rotations. The stages share one character and build on
 * each other, so their order matters.
 */
using Tarvo.Characters;
using Tarvo.Core;
using Tarvo.Platform;
using Tarvo.Platform.Animation;

namespace Tarvo.Game.Tests.Characters;

[Collection(ProcessWideCollection.Name)]
public sealed class CharacterPoseTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Tilt about the X axis in degrees, read from where the rotated up vector points: a Z of -0.5
    /// gives asin(0.5), or 30. The clamp keeps rounding just beyond 1 from making Asin return NaN.
    /// </summary>
    private static float Pitch(Tarvo.Platform.Scenes.Entity e) => MathF.Asin(Math.Clamp(-Vec3.Transform(Vec3.UnitY, e.LocalRotation).Z, -1f, 1f)) * MathX.Rad2Deg;

    [Fact]
    public void The_pose_follows_the_animator_running_carrying_falling_dancing_and_crying()
    {
        // The player: without a joystick nothing but this test sets its animator.
        var character = _f.Character(player: true, Vec3.Zero).Entity;
        var animator = character.GetBehaviour<Animator>()!;
        var pose = character.GetBehaviour<CharacterPose>()!;

        _f.Host.Step(5);
        Assert.Equal(0f, Pitch(pose.leftLeg!), 3);

        animator.SetFloat(AnimatorParameters.Speed, 1f);
        var swings = new List<float>();
        // Samples every step, because a single reading could catch the leg in mid-swing; the
        // extremes must pass 20 degrees both ways.
        for (int i = 0; i < 40; i++) { _f.Host.Step(1); swings.Add(Pitch(pose.leftLeg!)); }
        Assert.True(swings.Max() > 20f && swings.Min() < -20f, "the legs swing while running");

        animator.SetBool(AnimatorParameters.HasBlock, true);
        _f.Host.Step(1);
        // Arms held out forward: the hand end of each arm points ahead of the shoulder.
        Assert.All(new[] { pose.leftArm!, pose.rightArm! }, arm => Assert.True(Vec3.Transform(-Vec3.UnitY, arm.LocalRotation).Z > 0.9f));

        animator.SetTrigger(AnimatorParameters.Fall);
        _f.Host.Step(30);
        Assert.True(pose.IsFallen);
        // An up component below 0.2 means the model leans more than 78 degrees from upright.
        Assert.True(Vec3.Transform(Vec3.UnitY, pose.model!.LocalRotation).Y < 0.2f, "lying on the ground");
        _f.Host.Step(90);
        Assert.False(pose.IsFallen);
        Assert.True(Vec3.Transform(Vec3.UnitY, pose.model!.LocalRotation).Y > 0.99f, "standing again");

        animator.SetTrigger(AnimatorParameters.Dance);
        _f.Host.Step(10);
        Assert.True(pose.IsDancing);
        Assert.True(Vec3.Transform(-Vec3.UnitY, pose.leftArm!.LocalRotation).Y > 0.8f, "arms up");

        animator.SetTrigger(AnimatorParameters.Cry);
        _f.Host.Step(10);
        // Crying must replace the dance, which nothing else has ended.
        Assert.True(pose.IsCrying && !pose.IsDancing);
        Assert.True(Vec3.Transform(Vec3.UnitZ, pose.head!.LocalRotation).Y < -0.3f, "head hanging");
    }
}
