using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Levels;
using Tarvo.Movement;
using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// The opponent has fallen behind the player: its bridge is completed at once and it walks across
/// it into the lift as in <see cref="StagePassState"/>, throwing away a piece it still carries once
/// it stands on the bridge. Each destination is handed over <see cref="TargetDelayMilliseconds"/>
/// after it is chosen, on the loop.
/// <para>
/// The bridge is completed by the first search of an entry that finds it (unless it is full
/// already), however far the opponent has got: a bridge found late is not left unfinished with its
/// exit shut. The far point counts as aimed at only once the movement took it; a target refused
/// while the opponent is knocked over is asked for again.
/// </para>
/// </summary>
public sealed class StageHackyPassState : StateBase
{
    /// <summary>Delay between choosing a destination and handing it to the movement, milliseconds of game time.</summary>
    public const int TargetDelayMilliseconds = 200;

    private readonly AtlasGroup _group;
    private BridgeConsumer? _consumer;
    private readonly EnemyMovement _movement;
    private readonly CharacterBrickCollector _collector;
    private bool wentToBridge;
    private bool _canTransitionItSelf;
    private bool _hacked;       // this entry has completed (or found complete) its bridge
    private bool _farPending;   // a far-point target is on its way to the movement

    public StageHackyPassState(CharacterBrickCollector bc, AtlasGroup g, EnemyMovement movement, Entity t) : base(t)
    {
        _collector = bc ?? throw new ArgumentNullException(nameof(bc));
        _group = g ?? throw new ArgumentNullException(nameof(g));
        _movement = movement ?? throw new ArgumentNullException(nameof(movement));
    }

    public override bool canTransitionItSelf
    {
        get => _canTransitionItSelf;
        set => _canTransitionItSelf = value;
    }

    /// <summary>The opponent's bridge once found, or null.</summary>
    public BridgeConsumer? Bridge => _consumer;

    /// <summary>The opponent has been sent on to the bridge's far point.</summary>
    public bool WentToBridge => wentToBridge;

    public override void OnEnter()
    {
        _hacked = false;
        _farPending = false;
        _consumer = LevelModel.Of(transform.Host).OwnBridge(transform, _group);
        if (_consumer is not null) _ = GoToBridge();
    }

    public override void Tick()
    {
        if (_collector.insideConsumeArea && _collector.Collectible is not null) _collector.Throw();
        if (!wentToBridge && !_farPending && !_movement.OnTheWay && _consumer is not null)
        {
            _farPending = true;
            _ = GoToBridge();
        }
        if (_consumer is not null) return;
        _consumer = LevelModel.Of(transform.Host).OwnBridge(transform, _group);
        if (_consumer is not null) _ = GoToBridge();
    }

    public override void OnExit()
    {
        wentToBridge = false;
        _farPending = false;
    }

    public override void Reset() { }

    private async Task GoToBridge()
    {
        var bridge = _consumer;
        if (bridge is null) return;
        if (!_hacked)
        {
            _hacked = true;
            if (!(bridge.GridData?.IsAllFull() ?? false)) bridge.Hack();
        }
        var movement = _movement;
        await transform.Host.Delay(TargetDelayMilliseconds);
        if (!movement.Exists) return;
        // Read after the delay: a tick that chose the far point meanwhile sends the opponent straight there.
        bool taken = movement.SetTarget(StagePassState.Target(bridge, _farPending || wentToBridge));
        if (!_farPending) return;
        _farPending = false;
        wentToBridge = taken;
    }
}
