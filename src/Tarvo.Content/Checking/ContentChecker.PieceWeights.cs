using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.Content.Checking;

public sealed partial class ContentChecker
{
    // The block spawner's kinds (the first spawner met), and every arena's own piece weights.
    private HashSet<AssetKey>? _spawnerKinds;
    private readonly List<(string File, string Field, List<BlockSpawner.BlockSpawnData> Weights)> _arenaWeights = new();

    private void CollectPieceWeights(string file, Entity root)
    {
        foreach (var entity in SelfAndDescendants(root))
        {
            if (_spawnerKinds is null && entity.GetBehaviour<BlockSpawner>() is { toSpawn: { } kinds })
                _spawnerKinds = kinds.Select(k => k.assetKey).ToHashSet();
            if (entity.GetBehaviour<ArenaPieceWeights>() is { } arena)
                _arenaWeights.Add((file, $"{PathOf(entity)}/{nameof(ArenaPieceWeights)}.weights", arena.weights ?? []));
        }
    }

    /// <summary>
    /// Each arena's piece weights as the block spawner draws them: ranges from 0 on without a gap or
    /// an empty one, and only kinds the spawner has (any other fails its piece when drawn).
    /// </summary>
    private void CheckPieceWeights()
    {
        foreach (var (file, field, weights) in _arenaWeights)
        {
            int next = 0;
            for (int i = 0; i < weights.Count; i++)
            {
                var w = weights[i];
                if (w.minIndex != next || w.maxIndex <= w.minIndex)
                    Report(file, $"{field}[{i}]", $"the range {w.minIndex}..{w.maxIndex} does not go on from {next} with a weight above 0");
                next = Math.Max(next, w.maxIndex);
                if (_spawnerKinds is not null && !_spawnerKinds.Contains(w.assetKey))
                    Report(file, $"{field}[{i}].assetKey", $"'{w.assetKey.Path}' is not one of the block spawner's kinds: a piece drawn as it is never made");
            }
        }
    }
}
