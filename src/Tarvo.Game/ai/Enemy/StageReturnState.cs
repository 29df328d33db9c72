using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Levels;
using Tarvo.Movement;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// The opponent was knocked off its stage onto one it has passed: it walks back into its own lift
/// there, whose ride carries it up again. The lift is the far point of its bridge on the stage
/// under it; without a floor under it (still falling) or a bridge there, the stage just below its
/// own is used. The target is asked for again every second, so a knock-over on the way does not
/// leave it standing.
/// </summary>
public sealed class StageReturnState : StateBase
{
    /// <summary>Seconds between asking the movement for the lift again.</summary>
    public const float RetargetSeconds = 1f;

    private readonly AtlasGroup _group;
    private readonly EnemyMovement _movement;
    private readonly CharacterStagePasser _passer;
    private BridgeConsumer? _bridge;
    private float _next;
    private bool _canTransitionItSelf;

    public StageReturnState(AtlasGroup g, EnemyMovement movement, CharacterStagePasser passer, Entity t) : base(t)
    {
        _group = g ?? throw new ArgumentNullException(nameof(g));
        _movement = movement ?? throw new ArgumentNullException(nameof(movement));
        _passer = passer ?? throw new ArgumentNullException(nameof(passer));
    }

    public override bool canTransitionItSelf
    {
        get => _canTransitionItSelf;
        set => _canTransitionItSelf = value;
    }

    /// <summary>The bridge whose lift the opponent walks back into, once found.</summary>
    public BridgeConsumer? Bridge => _bridge;

    public override void OnEnter()
    {
        _bridge = null;
        _next = 0f;
        Tick();
    }

    public override void Tick()
    {
        float now = transform.Host.Time.Time;
        if (now < _next) return;
        _bridge ??= Find();
        if (_bridge is null) return;
        if (_movement.SetTarget(BridgePassBase.Target(_bridge, farPoint: true))) _next = now + RetargetSeconds;
    }

    public override void OnExit()
    {
        _bridge = null;
        // The lift below is no destination once back on the stage.
        _movement.Agent.ClearDestination();
    }

    public override void Reset() { }

    private BridgeConsumer? Find()
    {
        var data = LevelModel.StageDataUnder(transform);
        if (data is null || data.stageIndex >= _passer.StageIndex) data = LevelModel.Of(transform.Host).Stage(_passer.StageIndex - 1)?.Data;
        return data is null ? null : LevelStage.BridgeOf(data, _group);
    }
}
