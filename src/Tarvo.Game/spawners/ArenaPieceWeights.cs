using Tarvo.Platform.Scenes;

namespace Tarvo.Spawners;

/// <summary>
/// The piece weights of one arena, on its root: the <see cref="BlockSpawner"/> draws the kind of
/// every piece on the arena's stages from these ranges instead of its own. Each key must be one of
/// the spawner's kinds; a kind left out never comes on this arena.
/// </summary>
public sealed class ArenaPieceWeights : Behaviour
{
    /// <summary>The kinds and their draw ranges, as the spawner's own (no templates needed here).</summary>
    public List<BlockSpawner.BlockSpawnData> weights = [];

    /// <summary>The upper bound (excluded) of the draw: the last range's end.</summary>
    public int MaxIndex => weights.Count == 0 ? 0 : weights[^1].maxIndex;
}
