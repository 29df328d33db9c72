using System.Globalization;
using Tarvo.CollectibleConsumers;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.Positions.DataHolders;
using Tarvo.Stages;

namespace Tarvo.Spawners;

/// <summary>
/// Builds the stages of an arena when its loader ("&lt;arena number&gt;_Arena") announces itself:
/// one stage template per stage position, parented to the loader, then placed one behind the
/// other (<see cref="SetStages"/>). A data error is logged by name and builds nothing further.
/// Lives in the persistent scene.
/// </summary>
public sealed partial class StageSpawner : SpawnerBase<StageSpawner.StageSpawnData[], AssetOperation<Entity>>
{
    /// <summary>How far back (world units) a stage stands for each earlier stage without an elevator.</summary>
    public const float StageGap = 2.5f;

    /// <summary>How far back each array slot moves its stage, world units.</summary>
    public const float SlotStagger = 0.05f;

    /// <summary>The grid of a bridge of default length, against which shorter bridges are measured.</summary>
    public GridData? defaultData;

    /// <summary>The stage template the next <see cref="Spawn"/> instantiates.</summary>
    public AssetKey currentToSpawn;

    protected override void OnCreate() => PositionDataLoadedEventChannel.OnInvoke += OnPositionDataLoaded;

    protected override void OnDestroy() => PositionDataLoadedEventChannel.OnInvoke -= OnPositionDataLoaded;

    public override AssetOperation<Entity> Spawn() => Host.Assets.InstantiateAsync(currentToSpawn);

    private void OnPositionDataLoaded(PositionDataLoader loader)
    {
        var poses = loader.GetPositions(PositionDataType.Stage);
        if (poses is null || poses.Length == 0) return;
        var name = loader.dataName;
        var parts = name.Split('_');
        if (parts.Length < 2)
        {
            Host.Log.Error($"Position loader '{name}' has stage positions but its name has no \"_\"; no stages are built.");
            return;
        }
        if (parts[1] != "Arena") return;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int arena))
        {
            Host.Log.Error($"Arena loader '{name}': '{parts[0]}' is not an arena number; no stages are built.");
            return;
        }
        StageSpawnData? data = null;
        foreach (var entry in toSpawn ?? [])
        {
            if (entry.arenaIndex != arena) continue;
            data = entry;
            break;
        }
        if (data is null)
        {
            Host.Log.Error($"Arena loader '{name}': no stage list is authored for arena {arena}; no stages are built.");
            return;
        }
        if (data.stagesOnArena.Length < poses.Length)
        {
            Host.Log.Error($"Arena loader '{name}': {poses.Length} stage positions but only {data.stagesOnArena.Length} stage templates for arena {arena}; no stages are built.");
            return;
        }

        var holders = new StageDataHolder[poses.Length];
        int finished = 0;
        for (int i = 0; i < poses.Length; i++)
        {
            currentToSpawn = data.stagesOnArena[i];
            int slot = i;
            Spawn().Completed += op =>
            {
                var stage = op.Result;
                if (stage is null) return;
                if (loader.Exists) stage.SetParent(loader.Entity, keepWorldPose: true);
                var holder = stage.GetBehaviour<StageDataHolder>();
                if (holder is null)
                {
                    Host.Log.Error($"Arena loader '{name}': the stage template '{data.stagesOnArena[slot]}' has no {nameof(StageDataHolder)}; the stages are not placed.");
                    return;
                }
                holders[slot] = holder;
                finished++;
                if (finished == poses.Length) SetStages(holders, poses);
            };
        }
    }

    /// <summary>
    /// Places the stages one behind the other (toward -z): 2.5 units for each earlier stage without
    /// an elevator, a cell for each cell by which an earlier stage's grid is shorter than
    /// <see cref="defaultData"/>, the elevator offset of the last earlier stage with an elevator,
    /// and 0.05 units per array slot. Only z moves.
    /// </summary>
    private void SetStages(StageDataHolder[] stageDataHolders, Vec3[] poses)
    {
        var back = new Vec3(0f, 0f, -1f);
        var forward = new Vec3(0f, 0f, 1f);
        const float c = GridData.CellSize;
        Vec3 gap = Vec3.Zero, length = Vec3.Zero, elevator = Vec3.Zero;
        for (int i = 0; i < stageDataHolders.Length; i++)
        {
            int s = stageDataHolders[i].StageData.stageIndex;
            if (s != 0)
            {
                StageData? p = null;
                foreach (var h in stageDataHolders)
                {
                    if (h.StageData.stageIndex != s - 1) continue;
                    p = h.StageData;
                    break;
                }
                if (p is null)
                {
                    Host.Log.Error($"Stage {s} has no stage {s - 1} before it in its arena; the stages are not placed further.");
                    return;
                }
                var g = p.GridData;
                int xCount = g?.xCount ?? 0, zCount = g?.zCount ?? 0;
                gap += p.needsElevator ? Vec3.Zero : back * StageGap;
                if (p.needsElevator) elevator = back * ((3 - xCount) * c);
                length -= forward * (((defaultData?.zCount ?? zCount) - zCount) * c);
            }
            if (s < 0 || s >= poses.Length)
            {
                Host.Log.Error($"Stage {s} has no stage position: the arena lists only {poses.Length}; the stages are not placed further.");
                return;
            }
            stageDataHolders[i].Entity.Position = poses[s] + gap + length + elevator + back * (SlotStagger * i);
        }
    }
}
