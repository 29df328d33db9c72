using GameLoop;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.StateMachine.States.Enemy;
using Tarvo.Stages;

namespace Tarvo.Levels;

/// <summary>
/// The facts of the running level, one model per host: its stages by index with their floor
/// heights and bridges, a bridge by stage and owner colour, the last stage, the end lift, and the
/// characters with their stages. Opponent states, stage rules, the player bot and the HUD ask it;
/// nothing scans the scene to learn these facts.
/// <para>
/// It is built as the level is: a stage's <see cref="StageDataHolder"/>, a character's
/// <see cref="CharacterStagePasser"/> and the <see cref="GameEndLift"/> join it when they are
/// created and leave it when they are destroyed, so a level scene unloaded takes its facts with it.
/// What changes during play is read live from the objects that own it: a bridge's owner from its
/// stage's capture records (kept by <c>OnBrideCaptured</c>), a character's stage from its passer
/// (kept by the lifts' rides).
/// </para>
/// </summary>
public sealed class LevelModel
{
    private readonly List<LevelStage> _stages = new();
    private readonly List<LevelCharacter> _characters = new();
    private readonly List<GameEndLift> _endLifts = new(1);

    private LevelModel() { }

    /// <summary>The model of the level running on <paramref name="host"/>; empty while no level is built.</summary>
    public static LevelModel Of(GameHost host) => host.Extensions.Get(static _ => new LevelModel());

    /// <summary>The stages, in the order they were built (the level's lowest first).</summary>
    public IReadOnlyList<LevelStage> Stages => _stages;

    /// <summary>The characters, in the order they were created (the player first).</summary>
    public IReadOnlyList<LevelCharacter> Characters => _characters;

    /// <summary>The player's character, or null while there is none.</summary>
    public LevelCharacter? Player
    {
        get
        {
            for (int i = 0; i < _characters.Count; i++)
                if (_characters[i].IsPlayer) return _characters[i];
            return null;
        }
    }

    /// <summary>The level's end lift, or null while there is none.</summary>
    public GameEndLift? EndLift => _endLifts.Count > 0 ? _endLifts[0] : null;

    /// <summary>The highest stage index of the level; -1 without stages.</summary>
    public int LastStageIndex
    {
        get
        {
            int last = -1;
            for (int i = 0; i < _stages.Count; i++) last = Math.Max(last, _stages[i].Index);
            return last;
        }
    }

    /// <summary>The stage numbered <paramref name="index"/>, or null.</summary>
    public LevelStage? Stage(int index)
    {
        for (int i = 0; i < _stages.Count; i++)
            if (_stages[i].Index == index) return _stages[i];
        return null;
    }

    /// <summary>The stage whose capture records hold <paramref name="bridge"/>, or null.</summary>
    public LevelStage? StageOf(BridgeConsumer bridge)
    {
        for (int i = 0; i < _stages.Count; i++)
            if (_stages[i].Holds(bridge)) return _stages[i];
        return null;
    }

    /// <summary>The character <paramref name="entity"/> plays, or null.</summary>
    public LevelCharacter? CharacterOf(Entity entity)
    {
        for (int i = 0; i < _characters.Count; i++)
            if (_characters[i].Entity == entity) return _characters[i];
        return null;
    }

    /// <summary>The bridge of stage <paramref name="stageIndex"/> owned by <paramref name="group"/>, or null.</summary>
    public BridgeConsumer? BridgeOf(int stageIndex, AtlasGroup? group) => Stage(stageIndex)?.BridgeOf(group);

    /// <summary>
    /// The height a character on stage <paramref name="stageIndex"/> stands at: the floor of that
    /// stage, and past the last stage the top of that stage's rides (its summit); null while the
    /// level has no such stage and none below it.
    /// </summary>
    public float? FloorHeight(int stageIndex)
    {
        if (Stage(stageIndex) is { } stage) return stage.FloorHeight;
        LevelStage? last = null;
        for (int i = 0; i < _stages.Count; i++)
            if (last is null || _stages[i].Index > last.Index) last = _stages[i];
        return last is not null && stageIndex > last.Index ? last.FloorHeight + last.Data.nextStageUp : null;
    }

    /// <summary>
    /// A character's own bridge on the stage it plays on: the stage of the floor under it (by the
    /// ground ray) when that is the stage its passer says, and otherwise the stage its passer says
    /// (just after a ride it still stands on the lift of the stage below, whose full bridge would send
    /// it back down). Without a passer, the stage under it.
    /// <para>
    /// The ray is cast every time, also when the passer alone would tell: a physics query brings the
    /// physics world up to date with the transforms moved since the step, and the runs of the game
    /// depend on where in the frame that happens.
    /// </para>
    /// </summary>
    public BridgeConsumer? OwnBridge(Entity character, AtlasGroup? group)
    {
        var data = StageDataUnder(character);
        var passer = character.GetBehaviour<CharacterStagePasser>();
        if (passer is not null && (data is null || passer.StageIndex != data.stageIndex)) data = Stage(passer.StageIndex)?.Data;
        return data is null ? null : LevelStage.BridgeOf(data, group);
    }

    /// <summary>The stage data of the floor under <paramref name="character"/> (by the ground ray), or null.</summary>
    public static StageData? StageDataUnder(Entity character) =>
        GroundFinder.Find(character)?.Entity.GetBehaviourInParent<StageDataHolder>(includeInactive: true)?.StageData;

    internal void Add(StageDataHolder holder)
    {
        for (int i = 0; i < _stages.Count; i++)
            if (_stages[i].Holder == holder) return;
        _stages.Add(new LevelStage(holder));
    }

    internal void Remove(StageDataHolder holder) => _stages.RemoveAll(s => s.Holder == holder);

    internal void Add(CharacterStagePasser passer)
    {
        if (CharacterOf(passer.Entity) is null) _characters.Add(new LevelCharacter(this, passer));
    }

    internal void Remove(CharacterStagePasser passer) => _characters.RemoveAll(c => c.Passer == passer);

    internal void Add(GameEndLift lift)
    {
        if (!_endLifts.Contains(lift)) _endLifts.Add(lift);
    }

    internal void Remove(GameEndLift lift) => _endLifts.Remove(lift);
}
