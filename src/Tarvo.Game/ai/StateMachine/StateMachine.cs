using Tarvo.Platform.Scenes;
using Tarvo.StateMachine.Transitions;

namespace Tarvo.StateMachine.States;

/// <summary>
/// A behaviour that steps a set of states every frame after all frame updates, so its conditions
/// see the results of the frame's movement, contacts and bridge updates.
/// <para>
/// Outgoing transitions belong to a state's class (its run-time type), not to the state object:
/// two states of one class share them. Any-transitions are tried from every state. A derived
/// machine adds every transition before its first <see cref="SetState"/>; until then the machine is
/// inert and asks no condition.
/// </para>
/// <para>
/// A step: choose the transition (the any-transitions in the order they were added, then those of
/// the current state's class, each condition asked in turn until one is taken; a true condition
/// whose target is the current state is passed over unless the state may transition to itself),
/// tick the current state, then, if a transition was chosen, log its target's type name and change
/// to it. So the old state ticks once more before it exits, and the new state's first tick is in
/// the next step. Conditions may have side effects: this order is part of the contract.
/// </para>
/// The step allocates nothing.
/// </summary>
public abstract class StateMachine : Behaviour
{
    /// <summary>The current list of a state class without outgoing transitions.</summary>
    private static readonly List<Transition> EmptyTransitions = new(0);

    private readonly Dictionary<Type, List<Transition>> _transitions = new();
    private List<Transition> _currentTransitions = new();
    private readonly List<Transition> _anyTransitions = new();

    /// <summary>Every state that occurs in a transition, once each, in order of first use.</summary>
    protected List<IState> states = null!;

    /// <summary>The current state; null until the first <see cref="SetState"/>.</summary>
    public IState? _currentState { get; private set; }

    /// <summary>Derived machines call this first.</summary>
    protected override void OnCreate() => states = new List<IState>();

    protected override void OnAfterFrame()
    {
        if (_currentState is null) return;
        var t = GetTransition();
        _currentState.Tick();
        if (t is null) return;
        Host.Log.Debug(t.To.GetType().FullName ?? t.To.GetType().Name);
        SetState(t.To);
    }

    /// <summary>Makes <paramref name="state"/> current: the old one exits, the new one enters. Nothing happens when it is current already and may not transition to itself.</summary>
    protected void SetState(IState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state == _currentState && !state.canTransitionItSelf) return;
        _currentState?.OnExit();
        _currentState = state;
        _currentTransitions = _transitions.TryGetValue(state.GetType(), out var list) ? list : EmptyTransitions;
        state.OnEnter();
    }

    /// <summary>Adds a transition from every state of <paramref name="from"/>'s class to <paramref name="to"/>.</summary>
    protected void AddTransition(IState from, IState to, Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(from);
        AddState(from);
        AddState(to);
        if (!_transitions.TryGetValue(from.GetType(), out var list))
        {
            list = new List<Transition>();
            _transitions[from.GetType()] = list;
        }
        list.Add(new Transition(to, condition));
    }

    /// <summary>Adds a transition to <paramref name="to"/> that is tried from every state, before the state's own.</summary>
    public void AddAnyTransition(IState to, Func<bool> condition)
    {
        AddState(to);
        _anyTransitions.Add(new Transition(to, condition));
    }

    private void AddState(IState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        states ??= new List<IState>();
        if (!states.Contains(state)) states.Add(state);
    }

    private Transition? GetTransition()
    {
        for (int i = 0; i < _anyTransitions.Count; i++)
        {
            var t = _anyTransitions[i];
            if (t.Condition() && (t.To != _currentState || _currentState!.canTransitionItSelf)) return t;
        }
        var current = _currentTransitions;
        for (int i = 0; i < current.Count; i++)
        {
            var t = current[i];
            if (t.Condition() && (t.To != _currentState || _currentState!.canTransitionItSelf)) return t;
        }
        return null;
    }
}
