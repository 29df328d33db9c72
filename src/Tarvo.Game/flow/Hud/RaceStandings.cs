using GameLoop;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.GameLoop;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;
using Tarvo.Levels;
using Tarvo.Stages;

namespace Tarvo.UI;

/// <summary>
/// The race as the level's screens and camera read it (<see cref="IRaceView"/>), kept by one
/// behaviour of the level scene: the characters come from their announcements (the player first),
/// the stages and their bridges from the <see cref="LevelModel"/>. A character that leaves the
/// level keeps its last standing, marked out.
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

    private LevelModel Level => LevelModel.Of(Host);

    public int StageCount => Level.LastStageIndex + 1;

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
    }

    protected override void OnDestroy()
    {
        PlayerSpawnEventChannel.OnInvoke -= AddPlayer;
        AISpawnEventChannel.OnInvoke -= AddOpponent;
        CharacterWinner.OnCharacterWin -= MarkWinner;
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
    private BridgeConsumer? BridgeOf(int stage, AtlasGroup? group) => Level.BridgeOf(stage, group) is { Exists: true } b ? b : null;
}
