using Tarvo.Collectors.BrickCollectors;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Levels;
using Tarvo.Movement;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// The opponent carries a piece: it walks to its own bridge on its stage, half a unit short of the
/// bridge's entry edge, and turns the bridge to placing pieces by itself, so that a piece that fits
/// is placed as soon as the opponent stands inside. The bridge is kept across entries on one stage
/// and forgotten by <see cref="Reset"/>.
/// <para>
/// Another character standing on the approach point, or a piece lying there, can hold the opponent
/// short of it for good, on its way or arrived outside the bridge's area. Going nowhere for
/// <see cref="RandomCollectState.GiveUpSeconds"/>, it stops
/// where it is when it already stands in the bridge's area (its piece is then placed, or found not
/// to fit and thrown away), and otherwise tries a point beside the first one along the bridge's edge.
/// </para>
/// </summary>
public sealed class BridgeBuildingState : StateBase
{
    /// <summary>How far before the bridge's entity, along world −z, the opponent is sent, world units.</summary>
    public const float ApproachDistance = 0.5f;

    private BridgeConsumer? _bridgeConsumer;
    private readonly AtlasGroup _targetGroup;
    private readonly EnemyMovement _enemyMovement;
    private bool _canTransitionItSelf;
    private readonly StallMeter _stall;
    private int _sidestep;
    private readonly CharacterBrickCollector? _collector;

    public BridgeBuildingState(EnemyMovement movement, AtlasGroup atlasGroup, Entity t) : base(t)
    {
        _collector = t.GetBehaviour<CharacterBrickCollector>();
        _enemyMovement = movement ?? throw new ArgumentNullException(nameof(movement));
        _targetGroup = atlasGroup ?? throw new ArgumentNullException(nameof(atlasGroup));
        _stall = new StallMeter(t.Host.Time, RandomCollectState.GiveUpSeconds, RandomCollectState.StillRadius);
    }

    /// <summary>The measure of the opponent held up short of its bridge.</summary>
    public StallMeter Stall => _stall;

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
        _stall.Clear();
        _sidestep = 0;
        if (_bridgeConsumer is not null) _enemyMovement.SetTarget(ApproachPoint(_bridgeConsumer));
        else FindConsumer();
    }

    public override void Tick()
    {
        if (_bridgeConsumer is null)
        {
            FindConsumer();
            return;
        }
        if (!GoesNowhere()) return;
        var agent = _enemyMovement.Agent;
        if (_collector?.insideConsumeArea == true) agent.ClearDestination();
        else _enemyMovement.SetTarget(ApproachPoint(_bridgeConsumer) + new Vec3(SidestepOffset(++_sidestep), 0f, 0f));
    }

    /// <summary>The k-th point beside the approach point along the bridge's edge: half a unit right, left, then a unit right, left, and again.</summary>
    public static float SidestepOffset(int k) => (k % 2 == 1 ? 0.5f : -0.5f) * (1 + (k - 1) / 2 % 2);

    // On its way, or arrived short of the bridge's area (pushed off the approach point, or the point
    // held by someone else's piece), not knocked over, and within a small spot for the give-up time.
    private bool GoesNowhere()
    {
        var position = transform.Position;
        var reason = _enemyMovement.OnTheWay ? StallReason.Shuffling : _collector?.insideConsumeArea == false ? StallReason.Blocked : StallReason.None;
        // A look that does not count starts the window again from here.
        if (reason == StallReason.None || !_enemyMovement.CanWalk || _enemyMovement.SteppingOff)
        {
            _stall.Restart(position);
            return false;
        }
        if (!_stall.Check(position, reason)) return false;
        // Once more after another give-up time, if it stays there.
        _stall.Restart(_stall.Anchor, reason);
        return true;
    }

    public override void OnExit() { }

    public override void Reset() => _bridgeConsumer = null;

    private void FindConsumer()
    {
        _bridgeConsumer = LevelModel.Of(transform.Host).OwnBridge(transform, _targetGroup);
        if (_bridgeConsumer is null) return;
        _enemyMovement.SetTarget(ApproachPoint(_bridgeConsumer));
        _bridgeConsumer.isAutoConsume = true;
    }
}
