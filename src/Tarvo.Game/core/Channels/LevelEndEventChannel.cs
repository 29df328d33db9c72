using Tarvo.Events;

namespace Tarvo.GameLoop;

/// <summary>Raised when the level ends; true when the player won it.</summary>
public static class LevelEndEventChannel
{
    private static readonly CallbackList<Action<bool>> s_callbacks = new();

    public static event Action<bool> OnLevelEnd
    {
        add => s_callbacks.Add(value);
        remove => s_callbacks.Remove(value);
    }

    /// <summary>Calls every callback subscribed at this moment, in subscription order; a failing callback ends the raise.</summary>
    public static void InvokeEvent(bool isSuccess)
    {
        foreach (var callback in s_callbacks.Snapshot()) callback(isSuccess);
    }
}
