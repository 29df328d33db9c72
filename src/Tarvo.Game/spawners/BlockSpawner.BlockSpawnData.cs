using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;

namespace Tarvo.Spawners;

public sealed partial class BlockSpawner
{
    /// <summary>
    /// One kind of brick piece and its share of the draw: the draw values from <see cref="minIndex"/>
    /// (included) to <see cref="maxIndex"/> (excluded) select it.
    /// </summary>
    public struct BlockSpawnData
    {
        /// <summary>Key of the piece template.</summary>
        public AssetKey assetKey;

        /// <summary>The loaded template; empty until its load completes.</summary>
        public Template? loadedTemplate;

        public int minIndex;
        public int maxIndex;

        public BlockSpawnData(AssetKey assetKey, int minIndex, int maxIndex)
        {
            this.assetKey = assetKey;
            loadedTemplate = null;
            this.minIndex = minIndex;
            this.maxIndex = maxIndex;
        }

        /// <summary>Entries for the kinds in order, each taking as many draw values as its weight.</summary>
        public static List<BlockSpawnData> FromWeights(params (AssetKey Key, int Weight)[] kinds)
        {
            var list = new List<BlockSpawnData>(kinds.Length);
            int next = 0;
            foreach (var (key, weight) in kinds)
            {
                if (weight <= 0) throw new ArgumentOutOfRangeException(nameof(kinds), weight, $"The weight of '{key}' must be positive.");
                list.Add(new BlockSpawnData(key, next, next + weight));
                next += weight;
            }
            return list;
        }
    }
}
