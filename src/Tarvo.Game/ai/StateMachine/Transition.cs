using Tarvo.StateMachine.States;

namespace Tarvo.StateMachine.Transitions;

/// <summary>A way into <see cref="To"/>, taken when <see cref="Condition"/> answers true.</summary>
public sealed class Transition
{
    public Transition(IState to, Func<bool> condition)
    {
        To = to ?? throw new ArgumentNullException(nameof(to));
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    /// <summary>Asked every step while the transition is a candidate; it may have side effects.</summary>
    public Func<bool> Condition { get; }

    public IState To { get; }
}
