using Tarvo.Events;

namespace Tarvo.SceneManagement;

/// <summary>Shows (true) or hides (false) the loading canvas.</summary>
public static class LoadingCanvasRequestEventChannel
{
    private static readonly CallbackList<Action<bool>> s_callbacks = new();

    public static event Action<bool> OnInvoke
    {
        add => s_callbacks.Add(value);
        remove => s_callbacks.Remove(value);
    }

    /// <summary>Calls every callback subscribed at this moment, in subscription order; a failing callback ends the raise.</summary>
    public static void InvokeEvent(bool isActive)
    {
        foreach (var callback in s_callbacks.Snapshot()) callback(isActive);
    }
}
