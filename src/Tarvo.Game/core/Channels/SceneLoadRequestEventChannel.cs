using Tarvo.Events;

namespace Tarvo.SceneManagement;

/// <summary>Asks the scene loader to load a scene.</summary>
public static partial class SceneLoadRequestEventChannel
{
    private static readonly CallbackList<Action<SceneLoadData>> s_callbacks = new();

    public static event Action<SceneLoadData> OnInvoke
    {
        add => s_callbacks.Add(value);
        remove => s_callbacks.Remove(value);
    }

    /// <summary>Calls every callback subscribed at this moment, in subscription order; a failing callback ends the raise.</summary>
    public static void InvokeEvent(SceneLoadData sld)
    {
        foreach (var callback in s_callbacks.Snapshot()) callback(sld);
    }
}
