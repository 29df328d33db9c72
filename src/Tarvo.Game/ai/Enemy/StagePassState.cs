using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Levels;
using Tarvo.Movement;
using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// The opponent's bridge is full: it walks to the bridge, and as soon as it is no longer on its
/// way (arrived, or no path yet), on to the bridge's far point, into the lift. The bridge is
/// searched on every entry.
/// <para>
/// The far point counts as aimed at only once the movement took it: a target refused while the
/// opponent is knocked over is asked for again on a later tick, so the opponent still reaches the
/// lift afterwards.
/// </para>
/// </summary>
public sealed class StagePassState : StateBase
{
    private readonly AtlasGroup _group;
    private BridgeConsumer? _consumer;
    private readonly EnemyMovement _movement;
    private bool wentToBridge;
    private bool _canTransitionItSelf;

    public StagePassState(AtlasGroup g, EnemyMovement movement, Entity t) : base(t)
    {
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
        _consumer = LevelModel.Of(transform.Host).OwnBridge(transform, _group);
        if (_consumer is not null) GoToBridge();
    }

    public override void Tick()
    {
        if (!wentToBridge && !_movement.OnTheWay && _consumer is not null) wentToBridge = SetTarget(_consumer, farPoint: true);
        if (_consumer is not null) return;
        _consumer = LevelModel.Of(transform.Host).OwnBridge(transform, _group);
        if (_consumer is not null) GoToBridge();
    }

    public override void OnExit() => wentToBridge = false;

    public override void Reset() { }

    private void GoToBridge()
    {
        if (_consumer is not null) SetTarget(_consumer, wentToBridge);
    }

    private bool SetTarget(BridgeConsumer bridge, bool farPoint) => _movement.SetTarget(Target(bridge, farPoint));

    /// <summary>The bridge's far point, or the bridge's entity when it has none or <paramref name="farPoint"/> is false.</summary>
    internal static Vec3 Target(BridgeConsumer bridge, bool farPoint) =>
        farPoint && bridge.maxPoint is { } far ? far.Position : bridge.Entity.Position;
}
