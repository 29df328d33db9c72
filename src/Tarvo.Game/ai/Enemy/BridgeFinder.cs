using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// Finds an opponent's own bridge: the first bridge of the stage under it (the stage data above
/// the floor found by <see cref="GroundFinder"/>) whose owner is the opponent's colour.
/// <para>
/// Only the stage the opponent plays on counts: just after a ride it still stands on the lift of
/// the stage below, whose bridge (its own, full and behind it) would otherwise send it back down.
/// </para>
/// </summary>
public static class BridgeFinder
{
    /// <summary>The bridge of <paramref name="group"/> on the stage under <paramref name="character"/>; null without floor, stage data or such a bridge.</summary>
    public static BridgeConsumer? Find(Entity character, AtlasGroup? group)
    {
        var floor = GroundFinder.Find(character);
        var data = floor?.Entity.GetBehaviourInParent<StageDataHolder>(includeInactive: true)?.StageData;
        if (data is null) return null;
        if (character.GetBehaviour<CharacterStagePasser>() is { } passer && passer.StageIndex != data.stageIndex) return null;
        var bridges = data.BridgeConsumers;
        for (int i = 0; i < bridges.Count; i++)
            if (bridges[i].atlasGroup is not null && ReferenceEquals(bridges[i].atlasGroup, group)) return bridges[i].consumer;
        return null;
    }
}
