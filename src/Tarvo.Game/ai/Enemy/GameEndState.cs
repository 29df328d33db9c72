using GameLoop;
using Tarvo.Levels;
using Tarvo.Movement;
using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// The opponent has passed the level's last stage: nothing is left to collect or build up there,
/// so it walks into the end lift, which wins the level for the first character to get in. A
/// target refused while the opponent is knocked over is asked for again on a later tick.
/// </summary>
public sealed class GameEndState : StateBase
{
    private readonly EnemyMovement _movement;
    private GameEndLift? _lift;
    private bool _sent;
    private bool _canTransitionItSelf;

    public GameEndState(EnemyMovement movement, Entity t) : base(t) =>
        _movement = movement ?? throw new ArgumentNullException(nameof(movement));

    public override bool canTransitionItSelf
    {
        get => _canTransitionItSelf;
        set => _canTransitionItSelf = value;
    }

    /// <summary>The end lift walked to, or null while none is found.</summary>
    public GameEndLift? Lift => _lift;

    public override void OnEnter()
    {
        _sent = false;
        Tick();
    }

    public override void Tick()
    {
        if (_sent) return;
        _lift ??= LevelModel.Of(transform.Host).EndLift;
        if (_lift is null) return;
        var target = _lift.Center is { } c && c.Exists ? c.Position : _lift.Entity.Position;
        _sent = _movement.SetTarget(target);
    }

    public override void OnExit() => _sent = false;

    public override void Reset() { }
}
