using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// Finds an opponent's own bridge: the first bridge of the stage under it (the stage data above
/// the floor found by <see cref="GroundFinder"/>) whose owner is the opponent's colour.
/// <para>
/// Only the stage the opponent plays on counts. Just after a ride it still stands on the lift of
/// the stage below, whose bridge (its own, full and behind it) would send it back down, and from
/// where no floor of its new stage lies under it: then the level's stage of the opponent's index
/// is searched instead.
/// </para>
/// </summary>
public static class BridgeFinder
{
    private static readonly List<StageDataHolder> Holders = new();

    /// <summary>The bridge of <paramref name="group"/> on the opponent's stage; null without such a stage or bridge.</summary>
    public static BridgeConsumer? Find(Entity character, AtlasGroup? group)
    {
        var floor = GroundFinder.Find(character);
        var data = floor?.Entity.GetBehaviourInParent<StageDataHolder>(includeInactive: true)?.StageData;
        var passer = character.GetBehaviour<CharacterStagePasser>();
        if (passer is not null && (data is null || passer.StageIndex != data.stageIndex)) data = StageOf(character.Scene, passer.StageIndex);
        return data is null ? null : OwnBridge(data, group);
    }

    /// <summary>The bridge of <paramref name="data"/>'s stage owned by <paramref name="group"/>, or null.</summary>
    public static BridgeConsumer? OwnBridge(StageData data, AtlasGroup? group)
    {
        if (group is null) return null;
        var bridges = data.BridgeConsumers;
        for (int i = 0; i < bridges.Count; i++)
            if (ReferenceEquals(bridges[i].atlasGroup, group)) return bridges[i].consumer;
        return null;
    }

    /// <summary>The data of the stage numbered <paramref name="stageIndex"/> in <paramref name="scene"/>, or null.</summary>
    public static StageData? StageOf(Scene scene, int stageIndex)
    {
        try
        {
            foreach (var root in scene.RootEntities)
            {
                Holders.Clear();
                root.GetBehavioursInChildren(Holders, includeInactive: true);
                foreach (var h in Holders)
                    if (h.StageData.stageIndex == stageIndex) return h.StageData;
            }
            return null;
        }
        finally
        {
            Holders.Clear();
        }
    }
}
