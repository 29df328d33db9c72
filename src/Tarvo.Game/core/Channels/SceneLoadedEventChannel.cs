using Tarvo.Events;
using Tarvo.Platform.Assets;

namespace Tarvo.SceneManagement;

/// <summary>Announces a level scene that has finished loading, before it becomes the active scene.</summary>
public static class SceneLoadedEventChannel
{
    private static readonly CallbackList<Action<SceneInstance>> s_callbacks = new();

    public static event Action<SceneInstance> OnInvoke
    {
        add => s_callbacks.Add(value);
        remove => s_callbacks.Remove(value);
    }

    /// <summary>Calls every callback subscribed at this moment, in subscription order; a failing callback ends the raise.</summary>
    public static void InvokeEvent(SceneInstance scene)
    {
        foreach (var callback in s_callbacks.Snapshot()) callback(scene);
    }
}
