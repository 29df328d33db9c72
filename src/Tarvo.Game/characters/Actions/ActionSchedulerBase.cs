using Tarvo.Core;
using Tarvo.Platform.Scenes;

namespace Tarvo.Actions.Schedulers;

/// <summary>
/// Keeps at most one of its entity's exclusive actions running. Starting an action stops the
/// current one first; starting the current one again is refused unless it is rapidly activable.
/// The action is the first behaviour of the asked type in the scheduler's hierarchy (its own
/// entity first); when there is none, or it is no action, the scheduler is left with none.
/// </summary>
public abstract class ActionSchedulerBase : Behaviour
{
    /// <summary>The running action, or null.</summary>
    public IActivatiableBase? CurrentAction { get; private set; }

    /// <summary>Starts the action of type <typeparamref name="T"/>; false when it is already running and may not restart.</summary>
    public virtual bool StartAction<T>() where T : class
    {
        if (!Switch<T>()) return false;
        var action = Entity.GetBehaviourInChildren<T>() as IAction;
        action?.Activate();
        CurrentAction = action;
        return true;
    }

    /// <summary>Starts the action of type <typeparamref name="T"/> with <paramref name="t2"/>, handed to it by reference.</summary>
    public virtual bool StartAction<T, T2>(T2 t2) where T : class
    {
        if (!Switch<T>()) return false;
        var action = Entity.GetBehaviourInChildren<T>() as IAction<T2>;
        action?.Activate(ref t2);
        CurrentAction = action;
        return true;
    }

    /// <summary>Stops the running action, if any.</summary>
    public void StopActiveAction()
    {
        if (CurrentAction is null) return;
        CurrentAction.Deactivate();
        CurrentAction = null;
    }

    // Refuses a restart of the current action, otherwise stops it.
    private bool Switch<T>() where T : class
    {
        if (CurrentAction is T && !CurrentAction.RapidlyActivable) return false;
        CurrentAction?.Deactivate();
        return true;
    }
}
