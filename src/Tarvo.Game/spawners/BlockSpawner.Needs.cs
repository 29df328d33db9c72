using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform.Scenes;

namespace Tarvo.Spawners;

// A replacement that a bridge waits for. A bridge whose free cells only some kinds fit (the last
// cell of a row often takes only a Single) could wait for ever when none of those lies free on its
// stage and thrown pieces stay where they landed: a replacement for that stage then comes as one
// of the kinds that fit, drawn with their own weights.
public sealed partial class BlockSpawner
{
    // The shape set of each entry's kind, taken from the first piece of the kind; a probe of our own,
    // so that trying it against a grid turns no live piece.
    private BrickGridDataSetterBase?[] _shapes = [];
    private readonly List<BridgeConsumer> _stageBridges = new(8);
    private readonly List<BrickCollectibleBase> _stagePieces = new(32);
    private readonly List<int> _fitting = new(16);

    private void LearnShapes(int entry, BrickCollectibleBase piece)
    {
        if (_shapes.Length != toSpawn.Count) Array.Resize(ref _shapes, toSpawn.Count);
        if (_shapes[entry] is not null || piece.BrickGridData is not { DataCount: > 0 } shapes) return;
        _shapes[entry] = new BrickGridDataSetterBase { _gridDatas = shapes._gridDatas };
    }

    /// <summary>
    /// The entry (its index) for draw <paramref name="r"/> of a replacement under <paramref name="stage"/>:
    /// the plain draw, unless a bridge of the stage that has an owner has free cells that no piece lying or dropping there
    /// fits; then the same draw spread over the kinds of <paramref name="table"/> that fit that bridge,
    /// each with its weight.
    /// </summary>
    internal int DrawFor(Entity stage, int r, List<BlockSpawnData> table, int max)
    {
        int plain = KindIndex(table, DrawIndex(table, r));
        _stageBridges.Clear();
        stage.GetBehavioursInChildren(_stageBridges);
        if (_stageBridges.Count == 0) return plain;
        _stagePieces.Clear();
        stage.GetBehavioursInChildren(_stagePieces);
        foreach (var bridge in _stageBridges)
        {
            var grid = bridge.GridData;
            // Only a bridge somebody builds waits; one nobody has taken yet is not served first.
            if (bridge.Atlas is null || grid is null || grid.xCount == 0 || grid.IsAllFull() || AnyFreePieceFits(grid)) continue;
            _fitting.Clear();
            int total = 0;
            for (int j = 0; j < table.Count; j++)
            {
                int i = KindIndex(table, j);
                if (i >= _shapes.Length || _shapes[i] is not { } shapes) continue;
                if (!grid.FitsSomewhere(shapes)) continue;
                _fitting.Add(j);
                total += table[j].maxIndex - table[j].minIndex;
            }
            if (total <= 0) continue;
            // The one draw, scaled onto the fitting kinds: the random sequence stays as it was.
            int pick = (int)((long)r * total / Math.Max(1, max));
            foreach (int j in _fitting)
            {
                int weight = table[j].maxIndex - table[j].minIndex;
                if (pick < weight) return KindIndex(table, j);
                pick -= weight;
            }
            return KindIndex(table, _fitting[^1]);
        }
        return plain;
    }

    private bool AnyFreePieceFits(GridData grid)
    {
        foreach (var piece in _stagePieces)
        {
            // A piece still dropping onto its spot is as good as lying there; a placed one is no longer free.
            if (!piece.Exists || piece.Consumed || piece.BrickGridData is not { DataCount: > 0 } shapes) continue;
            if (grid.FitsSomewhere(shapes)) return true;
        }
        return false;
    }
}
