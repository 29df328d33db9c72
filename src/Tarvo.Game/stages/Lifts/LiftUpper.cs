using Tarvo.Platform;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Scenes;

namespace Tarvo.Lift;

/// <summary>
/// An elevator: carries a passenger by making it a child of the standing platform and raising
/// the platform while the shaft under it stretches. Both grow along their local z axis, so the
/// template turns them to point up. The passenger is drawn to the middle of the platform in the
/// first part of the ride, so it arrives clear of the platform's edges.
/// <para>
/// One raise at a time: a new <see cref="Init"/> stops the running one. Every raise starts from
/// the lift's rest pose (the pose before its first raise): a character who walks back in after a
/// ride, from the floor under the raised platform, is carried to the same top as the first time,
/// not to a platform a whole ride above the stage it should step onto.
/// </para>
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
        if (!_rested)
        {
            _restScale = elevatorArea.LocalScale;
            _restPosition = standArea.LocalPosition;
            _rested = true;
        }
        StopAllRoutines();
        elevatorArea.LocalScale = _restScale;
        standArea.LocalPosition = _restPosition;
        t?.SetParent(standArea, keepWorldPose: true);
        StartRoutine(GetUpper(t, upCount, duration));
    }

    /// <summary>The share of a ride in which the passenger is drawn to the middle of the platform.</summary>
    public const float CentreShare = 0.4f;

    private bool _rested;
    private Vec3 _restScale, _restPosition;

    /// <summary>A trial raise of the empty lift.</summary>
    public void dfs() => Init(null, 12.6f, 1f);

    private IEnumerator<Wait> GetUpper(Entity? passenger, float upCount, float duration)
    {
        var s0 = elevatorArea.LocalScale;
        var p0 = standArea.LocalPosition;
        // In the platform's axes z is up: the passenger keeps its height and loses its offset across.
        var offset = passenger?.LocalPosition ?? Vec3.Zero;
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
            if (passenger is { Exists: true } && ReferenceEquals(passenger.Parent, standArea))
            {
                float away = 1f - Math.Clamp(k / CentreShare, 0f, 1f);
                passenger.LocalPosition = new Vec3(offset.X * away, offset.Y * away, offset.Z);
            }
            yield return Wait.Frame;
            p += Time.DeltaTime / duration;
        }
    }
}
