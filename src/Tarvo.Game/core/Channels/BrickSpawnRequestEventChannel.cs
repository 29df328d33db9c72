using Tarvo.Events;
using Tarvo.Platform.Scenes;

namespace Tarvo.Spawners;

/// <summary>Asks for a new brick piece at <c>v</c> (local to <c>p</c>, its parent) after <c>delay</c> seconds.</summary>
public static class BrickSpawnRequestEventChannel
{
    private static readonly CallbackList<Action<Vec3, Entity, float>> s_callbacks = new();

    public static event Action<Vec3, Entity, float> OnRequest
    {
        add => s_callbacks.Add(value);
        remove => s_callbacks.Remove(value);
    }

    /// <summary>Calls every callback subscribed at this moment, in subscription order; a failing callback ends the raise.</summary>
    public static void InvokeEvent(Vec3 v, Entity p, float delay)
    {
        foreach (var callback in s_callbacks.Snapshot()) callback(v, p, delay);
    }
}
