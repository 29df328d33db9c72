using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Levels;
using Tarvo.Movement;
using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// The walk over the opponent's own bridge into its lift, shared by the two passing states: the
/// bridge is searched on every entry (and on every tick until found), the opponent is sent to the
/// bridge, and as soon as it is no longer on its way (arrived, or no path yet), on to the bridge's
/// far point. The far point counts as aimed at only once the movement took it: a target refused
/// while the opponent is knocked over is asked for again on a later tick, so the opponent still
/// reaches the lift afterwards. How a destination is handed over is the passing state's own.
/// </summary>
public abstract class BridgePassBase : StateBase
{
    private readonly AtlasGroup _group;
    private BridgeConsumer? _consumer;
    private readonly EnemyMovement _movement;
    private bool _canTransitionItSelf;

    /// <summary>The opponent has been sent on to the bridge's far point.</summary>
    protected bool wentToBridge;

    protected BridgePassBase(AtlasGroup g, EnemyMovement movement, Entity t) : base(t)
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

    protected EnemyMovement Movement => _movement;

    /// <summary>A far-point target is on its way to the movement; no other is chosen meanwhile.</summary>
    protected virtual bool FarPending => false;

    public override void OnEnter()
    {
        _consumer = FindBridge();
        if (_consumer is not null) GoToBridge(_consumer);
    }

    public override void Tick()
    {
        if (!wentToBridge && !FarPending && !_movement.OnTheWay && _consumer is not null) GoToFarPoint(_consumer);
        if (_consumer is not null) return;
        _consumer = FindBridge();
        if (_consumer is not null) GoToBridge(_consumer);
    }

    public override void OnExit() => wentToBridge = false;

    public override void Reset() { }

    /// <summary>Sends the opponent to the bridge, or on to its far point once <see cref="wentToBridge"/> is set.</summary>
    protected abstract void GoToBridge(BridgeConsumer bridge);

    /// <summary>Sends the opponent on to the bridge's far point; <see cref="wentToBridge"/> is set once the movement took it.</summary>
    protected abstract void GoToFarPoint(BridgeConsumer bridge);

    private BridgeConsumer? FindBridge() => LevelModel.Of(transform.Host).OwnBridge(transform, _group);

    /// <summary>The bridge's far point, or the bridge's entity when it has none or <paramref name="farPoint"/> is false.</summary>
    internal static Vec3 Target(BridgeConsumer bridge, bool farPoint) =>
        farPoint && bridge.maxPoint is { } far ? far.Position : bridge.Entity.Position;
}
