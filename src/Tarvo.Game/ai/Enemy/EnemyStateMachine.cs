using GameLoop;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Levels;
using Tarvo.Movement;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// Makes an opponent play the level: it collects pieces, carries them to its own bridge (which
/// places those that fit), throws away those that do not fit, walks over its full bridge into the
/// lift, and collects again on the next stage. When the player gets a stage ahead, the opponent
/// waits 5 to 14 s and, if it is still behind and not passing already, has its bridge completed at
/// once and walks over it. Notifications from the rest of the game set the flags (placed, need the
/// next stage, need a hack) that the transitions read in the machine's step; the two passing
/// conditions reset every state in each step in which their flag is set.
/// <para>
/// Two tables wire the states: the game's own table of eight rows (<see cref="AddGameRows"/>), and
/// beside it the rows this machine adds, each with its reason (<see cref="AddOwnRows"/>): knocked
/// off its stage the opponent walks back into its lift there, and past the last stage it walks into
/// the end lift. The stall rules live in the states themselves, each on one
/// <see cref="Tarvo.Platform.Pathing.StallMeter"/>.
/// </para>
/// </summary>
public sealed class EnemyStateMachine : StateMachine
{
    /// <summary>Whole seconds an opponent behind the player waits before its bridge is completed: from the first, up to the second (excluded).</summary>
    public const int HackMinSeconds = 5, HackMaxSeconds = 15;

    public CharacterStagePasser? characterStagePasser;
    public CharacterBrickCollector? characterBrickCollector;
    public EnemyMovement? _movement;
    public EnemyEye? _eye;

    /// <summary>How strongly the opponent prefers a piece that fits its bridge, 0 to 1 (<see cref="RandomCollectState.FitPreference"/>).</summary>
    public float fitPreference = 1f;

    private IState? defaultState;
    private AtlasGroup? _group;
    private bool placed;
    private bool needNextStage;
    private bool needHack;
    private bool _needEnd;
    private bool _fellBack;
    private int _floorStage = -1;
    private float? _floorHeight;
    private AtlasPickerBase? _picker;
    private CharacterController? _controller;
    private Action<AtlasGroup>? _takeGroup;

    /// <summary>The collecting state, once the states are built.</summary>
    public IState? DefaultState => defaultState;

    /// <summary>Every state, in order of first use; empty until the colour is picked.</summary>
    public IReadOnlyList<IState> States => states;

    /// <summary>The last placement report for the opponent's colour: the piece fitted.</summary>
    public bool Placed => placed;

    /// <summary>The opponent's bridge is full and it must pass to the next stage.</summary>
    public bool NeedNextStage => needNextStage;

    /// <summary>The opponent must pass by completing its bridge at once.</summary>
    public bool NeedHack => needHack;

    /// <summary>The opponent has passed the last stage and heads for the end lift.</summary>
    public bool NeedEnd => _needEnd;

    /// <summary>The opponent was knocked off its stage onto one it has passed and heads back for its lift there.</summary>
    public bool FellBack => _fellBack;

    public AtlasGroup? Group => _group;

    protected override void OnCreate()
    {
        base.OnCreate();
        characterStagePasser ??= GetBehaviour<CharacterStagePasser>();
        characterBrickCollector ??= GetBehaviour<CharacterBrickCollector>();
        _movement ??= GetBehaviour<EnemyMovement>();
        _eye ??= GetBehaviourInChildren<EnemyEye>();
        _controller = GetBehaviour<CharacterController>();
        _picker = GetBehaviour<AtlasPickerBase>();
        if (characterStagePasser is null || characterBrickCollector is null || _movement is null || _eye is null)
            throw new InvalidOperationException($"{Entity.Name}: an enemy state machine needs a stage passer, a brick collector, an enemy movement and an eye.");
        if (_picker is not null)
        {
            _takeGroup = g => _group = g;
            _picker.OnAtlasPick += _takeGroup;
            _group ??= _picker.Atlas;
        }
        BridgeConsumer.OnConsumeAttempt += GetResult;
        characterStagePasser.OnBridgeFull += GetNextStageIfYou;
        CharacterStagePasser.OnStageChange += StartCollectIfYou;
        CharacterStagePasser.OnPlayerStageChange += HackIfBack;
    }

    protected override void OnDestroy()
    {
        if (_picker is not null && _takeGroup is not null) _picker.OnAtlasPick -= _takeGroup;
        characterStagePasser?.OnBridgeFull -= GetNextStageIfYou;
        BridgeConsumer.OnConsumeAttempt -= GetResult;
        CharacterStagePasser.OnStageChange -= StartCollectIfYou;
        CharacterStagePasser.OnPlayerStageChange -= HackIfBack;
        GameLoop.LevelStartEventChannel.OnLevelStart -= SetDefaultSate;
    }

    protected override void OnFirstFrame() => StartRoutine(Build());

    private IEnumerator<Wait> Build()
    {
        while (_group is null) yield return Wait.Frame;
        var group = _group;
        var collector = characterBrickCollector!;
        var movement = _movement!;
        defaultState = new RandomCollectState(collector, movement, _eye!, Entity) { FitPreference = fitPreference };
        var building = new BridgeBuildingState(movement, group, Entity);
        var collecting = (RandomCollectState)defaultState;
        var throwing = new ThrowState(collector, movement, Entity) { Recycle = () => !collecting.SeesFittingPiece() };
        var pass = new StagePassState(group, movement, Entity);
        var hacky = new StageHackyPassState(collector, group, movement, Entity);
        var end = new GameEndState(movement, Entity);
        var back = new StageReturnState(group, movement, characterStagePasser!, Entity);

        AddGameRows(collecting, building, throwing, pass, hacky);
        AddOwnRows(collecting, back, end);
        GameLoop.LevelStartEventChannel.OnLevelStart += SetDefaultSate;
    }

    // The game's table, in its order, with its conditions. Rows 7 and 8 wait while one of this
    // machine's own guards (below) holds them back.
    private void AddGameRows(IState collecting, IState building, IState throwing, IState pass, IState hacky)
    {
        AddTransition(collecting, building, HasCollectible);                  // 1
        AddTransition(building, collecting, HasNotCollectible);               // 2
        AddTransition(pass, collecting, StageChangeDone);                     // 3
        AddTransition(hacky, collecting, StageChangeDone);                    // 4
        AddTransition(building, throwing, HasCollectibleAfterBridgeInteract); // 5
        AddTransition(throwing, collecting, HasNotCollectible);               // 6
        AddAnyTransition(pass, () => OnItsStage() && NeedsNewStage());        // 7
        AddAnyTransition(hacky, () => OnItsStage() && NotPassing() && NeedsHack()); // 8
    }

    // This machine's own rows and guards, each with its reason:
    //
    //  row/guard               condition      reason
    //  guard on 7, 8, end      OnItsStage     knocked off its stage onto one it has passed, it can reach
    //                                         no pass and no end lift from there; their conditions
    //                                         (which reset the states) are not asked meanwhile.
    //  guard on 8              NotPassing     a hack is asked for only while the opponent is not passing
    //                                         its stage already: the two passes would otherwise take
    //                                         turns every step, each sending it back to its bridge.
    //  any -> return           FallsBack      off its stage: back into its own lift there, whose ride
    //                                         carries it up again.
    //  return -> collecting    BackOnStage    carried up by a lift, or standing at its stage's height.
    //  any -> end              NeedsEnd       past the last stage, both passes done: the end lift is
    //                                         all that is left.
    //  throwing, on entering   Recycle        nothing it sees fits its bridge: the misfit goes over the
    //                                         floor's edge, to come back as a new piece.
    private void AddOwnRows(IState collecting, IState back, IState end)
    {
        AddAnyTransition(back, FallsBack);
        AddTransition(back, collecting, BackOnStage);
        AddAnyTransition(end, () => OnItsStage() && NeedsEnd());
    }

    private bool HasCollectible() => characterBrickCollector!.Collectible is not null;

    private bool HasNotCollectible() => characterBrickCollector!.Collectible is null;

    private bool HasCollectibleAfterBridgeInteract() =>
        !_movement!.OnTheWay && characterBrickCollector!.Collectible is not null && !placed && characterBrickCollector.insideConsumeArea;

    private bool StageChangeDone() => !needHack && !needNextStage;

    private bool NeedsNewStage()
    {
        if (!needNextStage) return false;
        ResetStates();
        return true;
    }

    private bool NeedsHack()
    {
        if (!needHack) return false;
        ResetStates();
        return true;
    }

    private bool OnItsStage() => !_fellBack;

    private bool NotPassing() => !needNextStage;

    private bool FallsBack() => _fellBack;

    private bool BackOnStage() => !_fellBack;

    private bool NeedsEnd() => _needEnd && !needNextStage && !needHack;

    protected override void OnAfterFrame()
    {
        // Whether it is off its stage is known before any row is asked, once per step.
        if (_currentState is not null) _fellBack = OffItsStage();
        base.OnAfterFrame();
    }

    // Off its stage: standing on a floor well under the one its stage index says, its own controller
    // on. It is back once a lift carries it (a passenger) or it stands at its stage's height again.
    private bool OffItsStage()
    {
        int stage = characterStagePasser!.StageIndex;
        if (stage != _floorStage || _floorHeight is null)
        {
            _floorStage = stage;
            _floorHeight = LevelModel.Of(Host).FloorHeight(stage);
        }
        float y = Entity.Position.Y;
        if (_fellBack) return Entity.Parent is null && StageFloor.IsBelow(y, _floorHeight);
        return Entity.Parent is null && _controller is { Enabled: true, IsGrounded: true } && StageFloor.IsBelow(y, _floorHeight);
    }

    private void ResetStates()
    {
        for (int i = 0; i < states.Count; i++) states[i].Reset();
    }

    private void GetResult(bool fits, AtlasGroup? group)
    {
        if (group is not null && ReferenceEquals(group, _group)) placed = fits;
    }

    private void GetNextStageIfYou() => needNextStage = true;

    private void StartCollectIfYou(Entity entity, AtlasGroup? group, int stageIndex)
    {
        if (entity != Entity) return;
        // Arrived: the far point of the bridge below is no destination any more. Kept, it would walk
        // the opponent back off the lift it just rode while its eye is still blind.
        _movement!.Agent.ClearDestination();
        StartRoutine(GoCollect(stageIndex));
    }

    private IEnumerator<Wait> GoCollect(int stageIndex)
    {
        yield return Wait.Frame;
        needNextStage = false;
        needHack = false;
        var level = LevelModel.Of(Host);
        if (stageIndex > level.LastStageIndex && level.EndLift is not null) _needEnd = true;
    }

    private void HackIfBack(int obj)
    {
        if (characterStagePasser!.StageIndex < obj) StartRoutine(StartHack(obj));
    }

    private IEnumerator<Wait> StartHack(int i)
    {
        yield return Wait.Seconds(Host.Random.Range(HackMinSeconds, HackMaxSeconds));
        if (needNextStage) yield break;
        if (_currentState is StagePassState) yield break;
        if (characterStagePasser!.StageIndex < i) needHack = true;
    }

    private void SetDefaultSate()
    {
        if (defaultState is null) return;
        if (_controller is not null) _controller.Enabled = true;
        // In practice the opponent stands in the level, to be run into and knocked over, and plays nothing.
        if (Host.Options.Practice) return;
        SetState(defaultState);
    }
}
