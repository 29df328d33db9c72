using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States;

/// <summary>A state that acts for one character: <see cref="transform"/> is the character's entity.</summary>
public abstract class StateBase : IState
{
    /// <summary>The entity of the character that owns the state.</summary>
    protected Entity transform;

    protected StateBase(Entity t) => transform = t ?? throw new ArgumentNullException(nameof(t));

    public abstract bool canTransitionItSelf { get; set; }

    public abstract void Tick();

    public abstract void Reset();

    public abstract void OnEnter();

    public abstract void OnExit();
}
