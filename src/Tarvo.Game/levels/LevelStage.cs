using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Stages;

namespace Tarvo.Levels;

/// <summary>One stage of the running level: its index, floor height and bridges with their owners.</summary>
public sealed class LevelStage
{
    internal LevelStage(StageDataHolder holder) => Holder = holder;

    public StageDataHolder Holder { get; }

    /// <summary>The stage's run-time data (its copy, owned by the holder).</summary>
    public StageData Data => Holder.StageData;

    /// <summary>Number of the stage in the level, 0 for the lowest.</summary>
    public int Index => Holder.StageData.stageIndex;

    /// <summary>World height of the stage's floor: its holder's.</summary>
    public float FloorHeight => Holder.Entity.Position.Y;

    /// <summary>The stage's bridges with their owners (null while free), live.</summary>
    public IReadOnlyList<StageData.BridgeCaptureData> Bridges => Holder.StageData.BridgeConsumers;

    /// <summary>The first bridge of this stage owned by <paramref name="group"/>, or null.</summary>
    public BridgeConsumer? BridgeOf(AtlasGroup? group) => BridgeOf(Data, group);

    /// <summary>The first bridge of the stage of <paramref name="data"/> owned by <paramref name="group"/>, or null.</summary>
    public static BridgeConsumer? BridgeOf(StageData data, AtlasGroup? group)
    {
        if (group is null) return null;
        var bridges = data.BridgeConsumers;
        for (int i = 0; i < bridges.Count; i++)
            if (ReferenceEquals(bridges[i].atlasGroup, group)) return bridges[i].consumer;
        return null;
    }

    internal bool Holds(BridgeConsumer bridge)
    {
        var bridges = Bridges;
        for (int i = 0; i < bridges.Count; i++)
            if (bridges[i].consumer == bridge) return true;
        return false;
    }
}
