using Tarvo.Events;

namespace Tarvo.Positions.DataHolders;

/// <summary>Announces a position loader whose lists are all loaded.</summary>
public static class PositionDataLoadedEventChannel
{
    private static readonly CallbackList<Action<PositionDataLoader>> s_callbacks = new();

    public static event Action<PositionDataLoader> OnInvoke
    {
        add => s_callbacks.Add(value);
        remove => s_callbacks.Remove(value);
    }

    /// <summary>Calls every callback subscribed at this moment, in subscription order; a failing callback ends the raise.</summary>
    public static void InvokeEvent(PositionDataLoader pdl)
    {
        foreach (var callback in s_callbacks.Snapshot()) callback(pdl);
    }
}
