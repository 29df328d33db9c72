using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace DefaultNamespace;

/// <summary>Requests a burst one unit below every collider that enters its trigger volume.</summary>
public sealed class ParticleRequesterOnAnyTrigger : Behaviour
{
    public int particleIndex;

    protected override void OnTriggerEnter(Collider other) =>
        ParticleSpawnEventChannel.RequestParticle(particleIndex, other.Entity.Position + new Vec3(0f, -1f, 0f), 0f);
}
