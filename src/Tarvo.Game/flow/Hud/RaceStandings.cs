using GameLoop;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.GameLoop;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;
using Tarvo.Stages;

namespace Tarvo.UI;

/// <summary>
/// The race as the level's screens and camera read it (<see cref="IRaceView"/>), kept by one
/// behaviour of the level scene: the characters come from their announcements (the player first),
/// the stages from the stage holders of the level scene, looked up while the level is being built
/// and once more when it starts (everything stands by then). A character
/// that leaves the level keeps its last standing, marked out.
/// </summary>
public sealed class RaceStandings : Behaviour, IRaceView
{
    private sealed class Racer(Entity entity, bool isPlayer)
    {
        public readonly Entity Entity = entity;
        public readonly bool IsPlayer = isPlayer;
        public readonly CharacterStagePasser? Passer = entity.GetBehaviour<CharacterStagePasser>();
        public readonly AtlasPickerBase? Picker = entity.GetBehaviour<AtlasPickerBase>();
        public readonly CharacterDestroyer? Destroyer = entity.GetBehaviour<CharacterDestroyer>();
        public RacerStanding Last;
        public bool Finished;
    }

    private readonly List<Racer> _racers = new();
    private readonly List<StageDataHolder> _found = new();
    private readonly List<StageData?> _stages = new();
    private int _lookedAt = -1;
    private bool _settled;

    public int StageCount
    {
        get
        {
            FindStages();
            return _stages.Count;
        }
    }

    public int RacerCount => _racers.Count;

    public Entity? Player => _racers.Count > 0 && _racers[0].IsPlayer && _racers[0].Entity.Exists ? _racers[0].Entity : null;

    public BridgeConsumer? PlayerBridge
    {
        get
        {
            if (_racers.Count == 0 || !_racers[0].IsPlayer) return null;
            var player = _racers[0];
            if (!player.Entity.Exists || player.Passer is null) return null;
            return BridgeOf(player.Passer.StageIndex, player.Picker?.Atlas);
        }
    }

    protected override void OnCreate()
    {
        PlayerSpawnEventChannel.OnInvoke += AddPlayer;
        AISpawnEventChannel.OnInvoke += AddOpponent;
        CharacterWinner.OnCharacterWin += MarkWinner;
        LevelStartEventChannel.OnLevelStart += Settle;
    }

    private void Settle()
    {
        _lookedAt = -1;
        Scan();
        _settled = true;
    }

    protected override void OnDestroy()
    {
        PlayerSpawnEventChannel.OnInvoke -= AddPlayer;
        AISpawnEventChannel.OnInvoke -= AddOpponent;
        CharacterWinner.OnCharacterWin -= MarkWinner;
        LevelStartEventChannel.OnLevelStart -= Settle;
    }

    private void AddPlayer(Entity e) => _racers.Insert(0, new Racer(e, true));

    private void AddOpponent(Entity e) => _racers.Add(new Racer(e, false));

    private void MarkWinner(bool isPlayer, Entity winner)
    {
        foreach (var r in _racers)
            if (r.Entity == winner) r.Finished = true;
    }

    public RacerStanding GetRacer(int index)
    {
        var r = _racers[index];
        if (!r.Entity.Exists || r.Passer is null) return r.Last with { Out = !r.Finished, Finished = r.Finished };
        int stage = r.Passer.StageIndex;
        var group = r.Picker?.Atlas;
        int full = 0, cells = 0;
        if (BridgeOf(stage, group)?.GridData is { } grid)
        {
            cells = grid._grid.Length;
            foreach (var c in grid._grid)
                if (c.isFull) full++;
        }
        bool gone = r.Destroyer?.IsGone ?? false;
        r.Last = new RacerStanding(group, r.IsPlayer, stage, full, cells, gone && !r.Finished, r.Finished);
        return r.Last;
    }

    /// <summary>The bridge that <paramref name="group"/> owns on stage <paramref name="stage"/>, or null.</summary>
    private BridgeConsumer? BridgeOf(int stage, AtlasGroup? group)
    {
        if (group is null) return null;
        FindStages();
        if (stage < 0 || stage >= _stages.Count || _stages[stage] is not { } data) return null;
        foreach (var record in data.BridgeConsumers)
            if (ReferenceEquals(record.atlasGroup, group) && record.consumer.Exists) return record.consumer;
        return null;
    }

    // Stages are built over the first frames of a level: looked for at most once a frame until it starts.
    private void FindStages()
    {
        if (_settled || _lookedAt == Host.Time.FrameCount) return;
        Scan();
    }

    private void Scan()
    {
        _lookedAt = Host.Time.FrameCount;
        var scene = Entity.Scene;
        if (scene is null) return;
        _found.Clear();
        _stages.Clear();
        foreach (var root in scene.RootEntities) root.GetBehavioursInChildren(_found);
        foreach (var holder in _found)
        {
            int i = holder.StageData.stageIndex;
            if (i < 0) continue;
            while (_stages.Count <= i) _stages.Add(null);
            _stages[i] = holder.StageData;
        }
    }
}
