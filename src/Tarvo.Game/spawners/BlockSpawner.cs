using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Core;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Positions.DataHolders;
using Tarvo.SceneManagement;
using Tarvo.Stages;

namespace Tarvo.Spawners;

/// <summary>
/// Creates the brick pieces: one on every block position of every stage loader when it announces
/// itself, and a replacement whenever a piece asks for one. Each piece's kind is drawn with the
/// weights of <see cref="SpawnerBase{T, T1}.toSpawn"/>, or of the arena's own <see cref="ArenaPieceWeights"/>; a replacement comes as a kind that fits when a
/// bridge of its stage waits for pieces that none lying free there fits (<see cref="DrawFor"/>). A spot where a character stands is tried
/// again every <see cref="BlockedRetryMilliseconds"/> until it is clear; a spot whose stage has
/// gone by then gets no piece. Lives in the persistent scene.
/// </summary>
public sealed partial class BlockSpawner : SpawnerBase<List<BlockSpawner.BlockSpawnData>, AssetOperation<Template>>
{
    /// <summary>Game time, milliseconds, between two tests of a blocked spot.</summary>
    public const int BlockedRetryMilliseconds = 100;

    /// <summary>The occupancy test: a box of these half extents swept down from this height above the spot over this length, world units.</summary>
    public static readonly Vec3 OccupancyHalfExtents = new(0.5f, 0.25f, 0.5f);
    public const float OccupancyStartHeight = 3f, OccupancyLength = 5f;

    /// <summary>A replacement appears this far above its spot and drops onto it, world units.</summary>
    public const float ReplacementDropHeight = 1f;

    private AssetKey _currentToSpawn;
    private int maxIndex;
    private int _characterMask;

    /// <summary>The upper bound (excluded) of the kind draw.</summary>
    public int MaxIndex => maxIndex;

    protected override void OnCreate()
    {
        if (toSpawn is null || toSpawn.Count == 0)
        {
            Host.Log.Error($"{Entity.Name}: the block spawner has no kinds of piece to spawn.");
            return;
        }
        maxIndex = toSpawn[^1].maxIndex;
        _characterMask = LayerMaskOf(LayerNames.Character);
        for (int i = 0; i < toSpawn.Count; i++)
        {
            _currentToSpawn = toSpawn[i].assetKey;
            int index = i;
            Spawn().Completed += op =>
            {
                if (op.Result is null) return;
                var entry = toSpawn[index];
                entry.loadedTemplate = op.Result;
                toSpawn[index] = entry;
            };
        }
        PositionDataLoadedEventChannel.OnInvoke += OnPositionDataLoaded;
        BrickSpawnRequestEventChannel.OnRequest += OnSpawnRequest;
        SceneLoadedEventChannel.OnInvoke += OnSceneLoaded;
    }

    // The spawner lives for the whole game; this runs only when its host shuts down.
    protected override void OnDestroy()
    {
        PositionDataLoadedEventChannel.OnInvoke -= OnPositionDataLoaded;
        BrickSpawnRequestEventChannel.OnRequest -= OnSpawnRequest;
        SceneLoadedEventChannel.OnInvoke -= OnSceneLoaded;
    }

    /// <summary>Starts loading the template <see cref="_currentToSpawn"/>.</summary>
    public override AssetOperation<Template> Spawn() => Host.Assets.LoadTemplateAsync(_currentToSpawn);

    private int LayerMaskOf(string name)
    {
        int layer = Host.Physics.Layers.NameToLayer(name);
        if (layer >= 0) return LayerMask.Of(layer);
        Host.Log.Error($"{Entity.Name}: there is no physics layer \"{name}\"; spots are never seen as taken.");
        return LayerMask.None;
    }

    private void OnSceneLoaded(SceneInstance scene) => StopAllRoutines();

    private void OnPositionDataLoaded(PositionDataLoader loader)
    {
        var list = loader.GetPositions(PositionDataType.Block);
        if (list is null || list.Length == 0) return;
        for (int i = 0; i < list.Length; i++) SpawnBlock(loader.Entity, list, i);
    }

    private void OnSpawnRequest(Vec3 v, Entity p, float delay) =>
        Host.StartTask(() => Observe(SpawnWithDelay(v, p, delay), $"A replacement brick piece under '{p?.Name}' failed"));

    private void SpawnBlock(Entity parent, Vec3[] poses, int i) =>
        Host.StartTask(() => Observe(SpawnSpesificPos(poses[i], parent, false), $"The brick piece at spot {i} of '{parent.Name}' failed"));

    /// <summary>
    /// Creates one piece at local position <paramref name="pos"/> under <paramref name="parent"/> once
    /// no character stands there, and answers it; answers nothing when the parent has gone meanwhile.
    /// With <paramref name="reduceStartPos"/> the piece's start position is one unit below where it appears.
    /// </summary>
    private async Task<Entity?> SpawnSpesificPos(Vec3 pos, Entity parent, bool reduceStartPos)
    {
        while (true)
        {
            if (!parent.IsAlive()) return null;
            // The spot is local to its stage: test where it really is.
            var spot = parent.TransformPoint(pos);
            if (!IsTaken(spot)) break;
            await Host.Delay(BlockedRetryMilliseconds);
        }

        var holder = parent.GetBehaviour<StageDataHolder>();
        var table = TableFor(parent, out int max);
        int r = Host.Random.Range(0, max);
        // A replacement may be the piece a bridge of its stage waits for.
        int index = reduceStartPos ? DrawFor(parent, r, table, max) : KindIndex(table, DrawIndex(table, r));
        var data = toSpawn[index];
        var e = Host.Instantiate(data.loadedTemplate!, parent);
        e.LocalPosition = pos;
        var piece = e.GetBehaviour<BrickCollectibleBase>()
            ?? throw new InvalidOperationException($"The template '{data.assetKey}' makes no brick piece.");
        LearnShapes(index, piece);
        piece.startPosition = reduceStartPos ? pos - new Vec3(0f, ReplacementDropHeight, 0f) : pos;
        piece.startParent = parent;
        if (holder is null) throw new InvalidOperationException($"'{parent.Name}' has no {nameof(StageDataHolder)}; the piece placed there belongs to no stage.");
        piece.stageIndex = holder.StageData.stageIndex;
        return e;
    }

    /// <summary>Whether a character stands on the spot (a world position).</summary>
    internal bool IsTaken(Vec3 spot) =>
        Host.Physics.BoxCast(spot + new Vec3(0f, OccupancyStartHeight, 0f), OccupancyHalfExtents, -Vec3.UnitY, out _, Quat.Identity,
            OccupancyLength, _characterMask);

    /// <summary>The entry whose draw range holds <paramref name="r"/>; its template must have been loaded.</summary>
    internal BlockSpawnData Draw(int r) => toSpawn[KindIndex(toSpawn, DrawIndex(toSpawn, r))];

    /// <summary>The ranges pieces under <paramref name="stage"/> are drawn from: its arena's own weights, or the spawner's.</summary>
    private List<BlockSpawnData> TableFor(Entity stage, out int max)
    {
        if (stage.GetBehaviourInParent<ArenaPieceWeights>() is { MaxIndex: > 0 } arena)
        {
            max = arena.MaxIndex;
            return arena.weights;
        }
        max = maxIndex;
        return toSpawn;
    }

    private static int DrawIndex(List<BlockSpawnData> table, int r)
    {
        for (int i = 0; i < table.Count; i++)
            if (table[i].minIndex <= r && r < table[i].maxIndex) return i;
        throw new InvalidOperationException($"No kind of piece takes the draw {r}; the draw ranges of the block spawner leave it out.");
    }

    /// <summary>The spawner's entry for entry <paramref name="i"/> of <paramref name="table"/>; its template must have been loaded.</summary>
    private int KindIndex(List<BlockSpawnData> table, int i)
    {
        int index = -1;
        if (ReferenceEquals(table, toSpawn)) index = i;
        else
        {
            for (int k = 0; k < toSpawn.Count && index < 0; k++)
                if (toSpawn[k].assetKey == table[i].assetKey) index = k;
            if (index < 0) throw new InvalidOperationException($"The arena's piece weights name '{table[i].assetKey}', which the block spawner does not spawn.");
        }
        if (toSpawn[index].loadedTemplate is null) throw new InvalidOperationException($"The piece template '{toSpawn[index].assetKey}' has not finished loading.");
        return index;
    }

    /// <summary>A replacement after <paramref name="delay"/> seconds (whole milliseconds, rounded down), dropped onto its spot from above.</summary>
    private async Task SpawnWithDelay(Vec3 pos, Entity ts, float delay)
    {
        await Host.Delay((int)MathF.Floor(delay * 1000f));
        var e = await SpawnSpesificPos(pos + new Vec3(0f, ReplacementDropHeight, 0f), ts, true);
        e?.GetBehaviour<BrickForceAdder>()?.Throw(null, Vec3.Zero, 0f, true);
    }

    // Nobody waits for these tasks; a failure still reaches the log.
    private async Task Observe(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (Exception ex)
        {
            Host.Log.Exception(ex, what);
        }
    }
}
