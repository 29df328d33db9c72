using Tarvo.Platform;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Scenes;

namespace Tarvo.Lift;

/// <summary>
/// An elevator: carries a passenger by making it a child of the standing platform and raising
/// the platform while the shaft under it stretches. Both grow along their local z axis, so the
/// template turns them to point up. One raise at a time: a new <see cref="Init"/> stops the
/// running one and raises again from wherever the lift stands.
/// </summary>
public sealed class LiftUpper : Behaviour
{
    /// <summary>How far a stage is set back when the stage below it needs no elevator, world units.</summary>
    public const float Size = 2.5f;

    /// <summary>The platform the passenger stands on; passengers become its children.</summary>
    public Entity standArea = null!;

    /// <summary>The shaft under the platform; its local scale grows.</summary>
    public Entity elevatorArea = null!;

    /// <summary>
    /// Makes <paramref name="t"/> (if any) a passenger, keeping its world pose, and raises the
    /// platform by <paramref name="upCount"/> world units of its local z over <paramref name="duration"/> seconds.
    /// </summary>
    public void Init(Entity? t, float upCount, float duration)
    {
        t?.SetParent(standArea, keepWorldPose: true);
        StopAllRoutines();
        StartRoutine(GetUpper(upCount, duration));
    }

    /// <summary>A trial raise of the empty lift.</summary>
    public void dfs() => Init(null, 12.6f, 1f);

    private IEnumerator<Wait> GetUpper(float upCount, float duration)
    {
        var s0 = elevatorArea.LocalScale;
        var p0 = standArea.LocalPosition;
        var s1 = s0 + new Vec3(0f, 0f, upCount);
        var p1 = p0 + new Vec3(0f, 0f, upCount);
        float p = 0f;
        while (true)
        {
            if (p >= 1f)
            {
                elevatorArea.LocalScale = s1;
                standArea.LocalPosition = p1;
                yield break;
            }
            float k = Math.Clamp(p, 0f, 1f);
            elevatorArea.LocalScale = s0 + (s1 - s0) * k;
            standArea.LocalPosition = p0 + (p1 - p0) * k;
            yield return Wait.Frame;
            p += Time.DeltaTime / duration;
        }
    }
}
