using Tarvo.Events;

namespace Tarvo.SceneManagement;

/// <summary>Raised by the scene loader as the first step of every load.</summary>
public static class BeforeSceneLoadEventChannel
{
    private static readonly CallbackList<Action> s_callbacks = new();

    public static event Action OnInvoke
    {
        add => s_callbacks.Add(value);
        remove => s_callbacks.Remove(value);
    }

    /// <summary>Calls every callback subscribed at this moment, in subscription order; a failing callback ends the raise.</summary>
    public static void InvokeEvent()
    {
        foreach (var callback in s_callbacks.Snapshot()) callback();
    }
}
