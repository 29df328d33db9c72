using GameLoop;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Hosting;

namespace Tarvo.Levels;

/// <summary>
/// What a player sees of the running level, for the player bot: the level's facts from the
/// <see cref="LevelModel"/> (its own character, the bridges as <see cref="BridgeView"/>s, the end lift),
/// and, at each <see cref="Look"/>, what moves about: the pieces lying or flying in the level and the
/// rivals standing in it. The moving things are listed in the order the scene holds them; a
/// character riding a lift is no rival in sight, and the piece it carries is seen.
/// </summary>
public sealed class LevelObservation
{
    private readonly GameHost _host;
    private readonly List<BrickCollectibleBase> _pieces = new(128);
    private readonly List<CharacterBrickCollector> _rivals = new(8);
    private readonly List<BridgeView> _bridges = new(16);

    public LevelObservation(GameHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    public LevelModel Level => LevelModel.Of(_host);

    /// <summary>The player's character, or null while there is none.</summary>
    public LevelCharacter? Player => Level.Player;

    /// <summary>The pieces in the level, as of the last look.</summary>
    public IReadOnlyList<BrickCollectibleBase> Pieces => _pieces;

    /// <summary>The other characters standing in the level (not riding), as of the last look.</summary>
    public IReadOnlyList<CharacterBrickCollector> Rivals => _rivals;

    /// <summary>The bridges of every stage, as of the last look.</summary>
    public IReadOnlyList<BridgeView> Bridges => _bridges;

    /// <summary>The end lift, or null while there is none to be seen.</summary>
    public GameEndLift? EndLift => Level.EndLift is { } lift && lift.Entity.ActiveInHierarchy ? lift : null;

    /// <summary>Where the end lift takes its winner: its centre, or the lift itself.</summary>
    public static Vec3 EndLiftGoal(GameEndLift lift) => lift.Center is { Exists: true } centre ? centre.Position : lift.Entity.Position;

    /// <summary>Looks around: the pieces, the rivals and the bridges as they are now.</summary>
    public void Look()
    {
        _pieces.Clear();
        _rivals.Clear();
        _bridges.Clear();
        var scenes = _host.Scenes;
        for (int s = 1; s < scenes.SceneCount; s++)
        {
            foreach (var root in scenes.GetSceneAt(s).RootEntities)
            {
                if (!root.ActiveInHierarchy) continue;
                if (root.GetBehaviour<CharacterBrickCollector>() is { } c)
                {
                    if (!c.IsPlayer) _rivals.Add(c);
                    continue;
                }
                root.GetBehavioursInChildren(_pieces);
            }
        }
        var stages = Level.Stages;
        for (int i = 0; i < stages.Count; i++)
        {
            var bridges = stages[i].Bridges;
            for (int b = 0; b < bridges.Count; b++)
                if (bridges[b].consumer is { Exists: true } consumer && consumer.Entity.ActiveInHierarchy) _bridges.Add(new BridgeView(consumer));
        }
    }

    /// <summary>The index of the stage <paramref name="bridge"/> belongs to; 0 for none.</summary>
    public int StageOf(BridgeView bridge) => Level.StageOf(bridge.Bridge)?.Index ?? 0;

    /// <summary>
    /// The bridges of <paramref name="colour"/> on stage <paramref name="stage"/>, as of the last look:
    /// the one still to fill, and the full one (that leads on).
    /// </summary>
    public void OwnBridges(int stage, AtlasGroup? colour, out BridgeView? toFill, out BridgeView? full)
    {
        toFill = full = null;
        if (colour is null) return;
        foreach (var b in _bridges)
        {
            if (b.Owner != colour || StageOf(b) != stage || !b.HasGrid) continue;
            if (b.IsFull) full = b;
            else toFill = b;
        }
    }

    /// <summary>Whether <paramref name="pos"/> lies on a bridge, or within <paramref name="margin"/> of one.</summary>
    public bool OnABridge(Vec3 pos, float margin = 0.4f)
    {
        foreach (var b in _bridges)
        {
            if (!b.HasGrid) continue;
            if (b.Covers(pos, margin)) return true;
        }
        return false;
    }
}
