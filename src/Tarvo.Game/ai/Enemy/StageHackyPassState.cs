using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Movement;
using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// The opponent has fallen behind the player: its bridge is completed at once and it walks across
/// it into the lift as in <see cref="StagePassState"/> (<see cref="BridgePassBase"/>), throwing away a
/// piece it still carries once it stands on the bridge. Each destination is handed over
/// <see cref="TargetDelayMilliseconds"/> after it is chosen, on the loop.
/// <para>
/// The bridge is completed by the first search of an entry that finds it (unless it is full
/// already), however far the opponent has got: a bridge found late is not left unfinished with its
/// exit shut.
/// </para>
/// </summary>
public sealed class StageHackyPassState : BridgePassBase
{
    /// <summary>Delay between choosing a destination and handing it to the movement, milliseconds of game time.</summary>
    public const int TargetDelayMilliseconds = 200;

    private readonly CharacterBrickCollector _collector;
    private bool _hacked;       // this entry has completed (or found complete) its bridge
    private bool _farPending;   // a far-point target is on its way to the movement

    public StageHackyPassState(CharacterBrickCollector bc, AtlasGroup g, EnemyMovement movement, Entity t) : base(g, movement, t) =>
        _collector = bc ?? throw new ArgumentNullException(nameof(bc));

    protected override bool FarPending => _farPending;

    public override void OnEnter()
    {
        _hacked = false;
        _farPending = false;
        base.OnEnter();
    }

    public override void Tick()
    {
        if (_collector.insideConsumeArea && _collector.Collectible is not null) _collector.Throw();
        base.Tick();
    }

    public override void OnExit()
    {
        base.OnExit();
        _farPending = false;
    }

    protected override void GoToBridge(BridgeConsumer bridge) => _ = HandOver(bridge);

    protected override void GoToFarPoint(BridgeConsumer bridge)
    {
        _farPending = true;
        _ = HandOver(bridge);
    }

    private async Task HandOver(BridgeConsumer bridge)
    {
        if (!_hacked)
        {
            _hacked = true;
            if (!(bridge.GridData?.IsAllFull() ?? false)) bridge.Hack();
        }
        var movement = Movement;
        await transform.Host.Delay(TargetDelayMilliseconds);
        if (!movement.Exists) return;
        // Read after the delay: a tick that chose the far point meanwhile sends the opponent straight there.
        bool taken = movement.SetTarget(Target(bridge, _farPending || wentToBridge));
        if (!_farPending) return;
        _farPending = false;
        wentToBridge = taken;
    }
}
