using Tarvo.Events;

namespace Tarvo.GameLoop;

/// <summary>Raised when the player taps the start screen: play begins.</summary>
public static class LevelStartEventChannel
{
    private static readonly CallbackList<Action> s_callbacks = new();

    public static event Action OnLevelStart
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
