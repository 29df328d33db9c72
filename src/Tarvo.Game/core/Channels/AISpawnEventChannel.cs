using Tarvo.Events;
using Tarvo.Platform.Scenes;

namespace Tarvo.Spawners;

/// <summary>Announces an opponent's character just created, before it is moved to its start position.</summary>
public static class AISpawnEventChannel
{
    private static readonly CallbackList<Action<Entity>> s_callbacks = new();

    public static event Action<Entity> OnInvoke
    {
        add => s_callbacks.Add(value);
        remove => s_callbacks.Remove(value);
    }

    /// <summary>Calls every callback subscribed at this moment, in subscription order; a failing callback ends the raise.</summary>
    public static void InvokeEvent(Entity t)
    {
        foreach (var callback in s_callbacks.Snapshot()) callback(t);
    }
}
