/*
 * Turns a stage loader's announcement into bridges, from the subscription made on creation until
 * destruction. The handler checks the loader's data and name first, then starts one instantiation
 * per position without waiting for any. Each completion callback parents, places and colours its
 * own bridge and only then hands it to the stage data, so registration follows the order of
 * completion.
 */
using System.Globalization;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.Positions.DataHolders;
using Tarvo.Stages;

namespace Tarvo.Spawners;

/// <summary>
/// Builds the bridges of a stage when its loader ("&lt;prefix&gt;_&lt;stage number&gt;") announces
/// itself: one bridge per bridge position, under the loader's entity, registered with the stage in
/// spawn order. On the first stage the bridges take consecutive colours, starting at a random one,
/// dealt among the colours the characters hold. Lives in the persistent scene.
/// </summary>
public sealed class BridgeSpawner : SpawnerBase<AssetKey, AssetOperation<Entity>>
{
    protected override void OnCreate() => PositionDataLoadedEventChannel.OnInvoke += OnPositionDataLoaded;

    protected override void OnDestroy() => PositionDataLoadedEventChannel.OnInvoke -= OnPositionDataLoaded;

    public override AssetOperation<Entity> Spawn() => Host.Assets.InstantiateAsync(toSpawn);

    private void OnPositionDataLoaded(PositionDataLoader loader)
    {
        // Loaders without bridges leave here silently, before the name check; an arena name such
        // as "0_Arena" would fail that check and log an error.
        var positions = loader.GetPositions(PositionDataType.Bridge);
        if (positions is null || positions.Length == 0) return;
        var name = loader.dataName;
        var holder = loader.GetBehaviour<StageDataHolder>();
        if (holder is null)
        {
            Host.Log.Error($"Stage loader '{name}' has bridge positions but no {nameof(StageDataHolder)}; no bridges are built.");
            return;
        }
        int split = name.IndexOf('_');
        // Everything after the first "_" must be plain digits, as signs and spaces are refused:
        // "x_0" gives stage 0, while "x_1_2" fails.
        if (split < 0 || !int.TryParse(name.AsSpan(split + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int stage))
        {
            Host.Log.Error($"Stage loader '{name}': the part after \"_\" is not a stage number; no bridges are built.");
            return;
        }
        bool first = stage == 0;

        var groups = ColorHolder.Of(Host)?.Dealt ?? [];
        int bridges = positions.Length;
        int dealt = Math.Min(bridges, groups.Length);
        // Drawn on every stage though only stage 0 uses it; drawing it conditionally would shift
        // later results of the shared random sequence.
        int r = Host.Random.Range(0, bridges);
        if (first)
        {
            int characters = loader.GetPositions(PositionDataType.Character)?.Length ?? groups.Length;
            if (bridges < characters)
                Host.Log.Error($"Stage loader '{name}': the first stage has {bridges} bridges for {characters} characters; some character has no bridge of its colour.");
        }

        for (int i = 0; i < bridges; i++)
        {
            // Callbacks can run after the loop has moved on, so each needs its own copy; the
            // shared i could by then equal the bridge count.
            int index = i;
            Spawn().Completed += op =>
            {
                var bridge = op.Result;
                if (bridge is null) return;
                // The loader may go while the bridge loads, leaving it no parent.
                if (!loader.Exists)
                {
                    bridge.Destroy();
                    return;
                }
                bridge.SetParent(loader.Entity, keepWorldPose: false);
                bridge.LocalPosition = positions[index];
                // With 3 bridges, 3 colours and r = 2, the bridges take groups 2, 0 and 1. The
                // dealt check also prevents a remainder by zero.
                if (first && dealt > 0) bridge.GetBehaviour<AtlasPickerBase>()?.SetColor(groups[(r + index) % dealt]);
                var consumer = bridge.GetBehaviour<BridgeConsumer>();
                if (consumer is null)
                {
                    Host.Log.Error($"The bridge template '{toSpawn}' has no {nameof(BridgeConsumer)}; the bridge belongs to no stage.");
                    return;
                }
                holder.StageData.AddBridge(consumer);
            };
        }
    }
}
