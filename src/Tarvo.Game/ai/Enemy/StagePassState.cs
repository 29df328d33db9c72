using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Movement;
using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// The opponent's bridge is full: it walks to the bridge, and as soon as it is no longer on its
/// way (arrived, or no path yet), on to the bridge's far point, into the lift
/// (<see cref="BridgePassBase"/>). Destinations are handed over at once.
/// </summary>
public sealed class StagePassState : BridgePassBase
{
    public StagePassState(AtlasGroup g, EnemyMovement movement, Entity t) : base(g, movement, t) { }

    protected override void GoToBridge(BridgeConsumer bridge) => Movement.SetTarget(Target(bridge, wentToBridge));

    protected override void GoToFarPoint(BridgeConsumer bridge) => wentToBridge = Movement.SetTarget(Target(bridge, farPoint: true));
}
