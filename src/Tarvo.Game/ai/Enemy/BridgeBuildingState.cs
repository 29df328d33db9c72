using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Movement;
using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// The opponent carries a piece: it walks to its own bridge on its stage, half a unit short of the
/// bridge's entry edge, and turns the bridge to placing pieces by itself, so that a piece that fits
/// is placed as soon as the opponent stands inside. The bridge is kept across entries on one stage
/// and forgotten by <see cref="Reset"/>.
/// </summary>
public sealed class BridgeBuildingState : StateBase
{
    /// <summary>How far before the bridge's entity, along world −z, the opponent is sent, world units.</summary>
    public const float ApproachDistance = 0.5f;

    private BridgeConsumer? _bridgeConsumer;
    private readonly AtlasGroup _targetGroup;
    private readonly EnemyMovement _enemyMovement;
    private bool _canTransitionItSelf;

    public BridgeBuildingState(EnemyMovement movement, AtlasGroup atlasGroup, Entity t) : base(t)
    {
        _enemyMovement = movement ?? throw new ArgumentNullException(nameof(movement));
        _targetGroup = atlasGroup ?? throw new ArgumentNullException(nameof(atlasGroup));
    }

    public override bool canTransitionItSelf
    {
        get => _canTransitionItSelf;
        set => _canTransitionItSelf = value;
    }

    /// <summary>The opponent's bridge once found, or null.</summary>
    public BridgeConsumer? Bridge => _bridgeConsumer;

    /// <summary>Where the opponent is sent for <paramref name="bridge"/>, world space.</summary>
    public static Vec3 ApproachPoint(BridgeConsumer bridge) => bridge.Entity.Position - new Vec3(0f, 0f, ApproachDistance);

    public override void OnEnter()
    {
        if (_bridgeConsumer is not null) _enemyMovement.SetTarget(ApproachPoint(_bridgeConsumer));
        else FindConsumer();
    }

    public override void Tick()
    {
        if (_bridgeConsumer is null) FindConsumer();
    }

    public override void OnExit() { }

    public override void Reset() => _bridgeConsumer = null;

    private void FindConsumer()
    {
        _bridgeConsumer = BridgeFinder.Find(transform, _targetGroup);
        if (_bridgeConsumer is null) return;
        _enemyMovement.SetTarget(ApproachPoint(_bridgeConsumer));
        _bridgeConsumer.isAutoConsume = true;
    }
}
