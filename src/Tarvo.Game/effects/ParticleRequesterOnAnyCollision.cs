using Tarvo.Platform.Loop;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace DefaultNamespace;

/// <summary>
/// Requests an impact burst where its entity starts touching a collider of <see cref="mask"/>,
/// at most once every <see cref="LockSeconds"/>.
/// </summary>
public sealed class ParticleRequesterOnAnyCollision : Behaviour
{
    public const float LockSeconds = 0.15f;

    public int particleIndex;

    /// <summary>The layers whose touch makes a burst.</summary>
    public int mask = LayerMask.All;

    private bool isWorked;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isWorked) return;
        if (!LayerMask.Contains(mask, collision.Other.Entity.Layer)) return;
        isWorked = true;
        var p = Entity.Position;
        ParticleSpawnEventChannel.RequestParticle(particleIndex, new Vec3(p.X, collision.Point.Y + 0.1f, p.Z), 0f);
        StartRoutine(Unlock());
    }

    private IEnumerator<Wait> Unlock()
    {
        yield return Wait.Seconds(LockSeconds);
        isWorked = false;
    }
}
