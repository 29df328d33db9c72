namespace Tarvo.StateMachine.States;

/// <summary>
/// One state of a <see cref="StateMachine"/>. The machine calls <see cref="OnEnter"/> when the
/// state becomes current, <see cref="Tick"/> once per machine step while it is current, and
/// <see cref="OnExit"/> when it stops being current. <see cref="Reset"/> belongs to whoever owns
/// the machine; the machine itself never calls it.
/// </summary>
public interface IState
{
    /// <summary>Whether a transition to this state may be taken while it is current (it exits and enters again).</summary>
    bool canTransitionItSelf { get; set; }

    /// <summary>The state's work for one step while it is current.</summary>
    void Tick();

    /// <summary>Forgets the targets the state found at run time.</summary>
    void Reset();

    void OnEnter();

    void OnExit();
}
