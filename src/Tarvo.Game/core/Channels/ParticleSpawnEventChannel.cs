using Tarvo.Events;

namespace Tarvo.Spawners;

/// <summary>Asks the particle pools for effect <c>index</c> at the world position <c>pos</c>, turned by <c>yAngle</c> degrees about the vertical axis.</summary>
public static class ParticleSpawnEventChannel
{
    private static readonly CallbackList<Action<int, Vec3, float>> s_callbacks = new();

    public static event Action<int, Vec3, float> OnParticleRequested
    {
        add => s_callbacks.Add(value);
        remove => s_callbacks.Remove(value);
    }

    /// <summary>Calls every callback subscribed at this moment, in subscription order; a failing callback ends the raise.</summary>
    public static void RequestParticle(int index, Vec3 pos, float yAngle)
    {
        foreach (var callback in s_callbacks.Snapshot()) callback(index, pos, yAngle);
    }
}
